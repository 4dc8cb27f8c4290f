using Ropefall.Engine;

namespace Zendrik.MarketingSDK.Core;

/// <summary>Base of the SDK's managers: when and how each starts, and its user messages.</summary>
public abstract class ManagerBase
{
    protected ManagerBase(Component host, Settings settings)
    {
        Host = host;
        Settings = settings;
    }

    public ManagerInitializeTime InitializeTime { get; protected set; }

    /// <summary>Seconds to wait before initialising; ≈0 at once; negative: that many frames.</summary>
    public float InitializeDelay { get; protected set; }

    public Component Host { get; }
    public Settings Settings { get; }
    public bool DataSharable { get; protected set; }

    public event Action<string>? OnShowUserMessage;

    public virtual void Initialize(bool dataSharable, bool isFirstSession, DateTime firstSessionTime) => DataSharable = dataSharable;

    // Hooks the facade calls on every manager; a manager overrides those it has a use for.
    public virtual void OnDataSharableChanged(bool dataSharable) { }

    public virtual void OnPauseChanged(bool pause) { }

    public virtual void OnDebugGui() { }

    public virtual void ShowUserMessage(string message) => OnShowUserMessage?.Invoke(message);

    public void DataSharableChanged(bool dataSharable)
    {
        DataSharable = dataSharable;
        OnDataSharableChanged(dataSharable);
    }
}
