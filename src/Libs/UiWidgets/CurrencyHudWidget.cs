using System.Globalization;
using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.Logging;
using Ropefall.Engine.UI;

namespace Zendrik.UI.Widgets;

/// <summary>
/// A currency counter (icon and amount) whose animated add bursts copies of the icon out of a
/// screen point; they scatter, home in on the counter, and as each arrives the icon pops and the
/// label counts up by its share. Particles are made once and reused; the pool grows when an add
/// needs more than are idle, and never shrinks. Positions are anchored positions in the
/// particle container, whose centre is where every particle flies to.
/// </summary>
public class CurrencyHudWidget : Component
{
    public Image? currencyIconImage;
    public TextLabel? currencyAmountText;
    public CanvasGroup? particleContainer;
    public int groupParticleCount = 20;
    public float particleScale = 0.5f;
    public int maxParticleCurrencyAmount;
    public float particleBurstStartSpeed = 2000f;
    public float particleBurstBrakeLerp = 6f;
    public float particleBurstDuration = 0.5f;
    public float particleMoveAcceleration = 25f;
    public float maxParticleSpeed = 2000f;
    public float iconPopSpeed = 10f;
    public float iconPopScale = 1.3f;
    public float textIncreaseDuration = 0.5f;

    private float _currencyAmount;
    private Canvas? _canvas;
    private List<CurrencyHudParticle> _currencyAddAnimationParticlePool = [];
    private float _currencyIconAnimationFactor;
    private int _currencyAmountTextTarget;
    private int _currencyAmountTextIncrease;
    private Action<int>? _particleFinished;

    /// <summary>The random sequence of the burst directions, read at each burst; a seeded one makes them repeatable.</summary>
    [NotCloned] public Random Random = Random.Shared;
    private Func<Random>? _randomSource;

    public event Action? OnCurrencyParticleMovementFinished;
    public event Action? OnCurrencyAddAnimationFinished;

    public int CurrencyAmount => WidgetMath.RoundToInt(_currencyAmount);

    /// <summary>Every particle in creation order (for inspection).</summary>
    public IReadOnlyList<CurrencyHudParticle> Particles => _currencyAddAnimationParticlePool;

    /// <summary>The amount the label is counting towards.</summary>
    public int TargetAmount => _currencyAmountTextTarget;

    protected override void OnCreate()
    {
        _canvas = Canvas.Enclosing(Owner);
        _particleFinished = CurrencyParticle_OnMovementFinished;
        CreateParticlePool();
    }

    public void SetCurrencyAmount(int currencyAmount)
    {
        foreach (CurrencyHudParticle p in _currencyAddAnimationParticlePool) p.SetActive(false);
        _currencyAmountTextTarget = currencyAmount;
        UpdateCurrencyAmount(currencyAmount);
    }

    public void AddCurrencyWithAnimation(int addAmount, Vector2 popScreenPosition, float extraScale, int exactParticleCount)
    {
        Vector2 destination = Vector2.Zero;
        RectTransform container = particleContainer!.Owner.GetRectTransform();
        if (!container.ScreenPointToLocalPoint(popScreenPosition, _canvas?.EventCamera, out Vector2 local))
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Currency Hud Widget, ScreenPointToLocalPointInRectangle failed for position {0}",
                string.Format(CultureInfo.InvariantCulture, "({0:F2}, {1:F2})", popScreenPosition.X, popScreenPosition.Y)));

        int count;
        if (maxParticleCurrencyAmount < 1) count = groupParticleCount;
        else count = (int)MathF.Ceiling(WidgetMath.Clamp01(addAmount / (float)maxParticleCurrencyAmount) * groupParticleCount - float.Epsilon);
        if (exactParticleCount != 0) count = exactParticleCount;

        int missing = count - CalculateInactiveParticleCount();
        for (int i = 0; i < missing; i++) _currencyAddAnimationParticlePool.Add(CreateCurrencyParticle());

        // The count is checked after each start, so a count of 0 still sends one particle with the whole amount.
        int started = 0, previous = 0;
        for (int k = 0; k < _currencyAddAnimationParticlePool.Count; k++)
        {
            CurrencyHudParticle p = _currencyAddAnimationParticlePool[k];
            if (p.IsActive) continue;
            int cumulative = (int)MathF.Ceiling(WidgetMath.Lerp(0, addAmount, (started + 1) / (float)count));
            p.SetLocalScale(extraScale);
            p.StartAnimation(cumulative - previous, local, destination, particleBurstStartSpeed, particleBurstBrakeLerp, particleBurstDuration);
            previous = cumulative;
            if (++started >= count) break;
        }
    }

    protected override void OnUpdate()
    {
        List<CurrencyHudParticle> pool = _currencyAddAnimationParticlePool;
        for (int i = 0; i < pool.Count; i++) pool[i].Update();
        UpdateCurrencyIcon();
        UpdateAmountText();
    }

    protected override void OnDisable()
    {
        foreach (CurrencyHudParticle p in _currencyAddAnimationParticlePool)
        {
            if (!p.IsActive) continue;
            _currencyAmountTextTarget += p.CarriedCurrency;
            p.SetActive(false);
        }
        UpdateCurrencyAmount(_currencyAmountTextTarget);
    }

    private void CreateParticlePool()
    {
        _currencyAddAnimationParticlePool = new List<CurrencyHudParticle>(groupParticleCount);
        for (int i = 0; i < groupParticleCount; i++) _currencyAddAnimationParticlePool.Add(CreateCurrencyParticle());
    }

    private CurrencyHudParticle CreateCurrencyParticle()
    {
        SceneObject obj = Scene.CreateObject("CurrencyHudParticle", particleContainer!.Transform);
        RectTransform rt = obj.GetRectTransform();
        rt.AnchoredPosition3D = Vector3.Zero;
        obj.Transform.LocalScale = Vector3.One;
        Image image = obj.AddComponent<Image>();
        image.RaycastTarget = false;
        image.Sprite = currencyIconImage?.Sprite;
        image.SetNativeSize();
        rt.SizeDelta *= particleScale;
        var particle = new CurrencyHudParticle(image, particleMoveAcceleration, maxParticleSpeed, _randomSource ??= () => Random);
        particle.OnMovementFinished += _particleFinished;
        return particle;
    }

    private int CalculateInactiveParticleCount()
    {
        int n = 0;
        foreach (CurrencyHudParticle p in _currencyAddAnimationParticlePool) if (!p.IsActive) n++;
        return n;
    }

    private void CurrencyParticle_OnMovementFinished(int carriedCurrency)
    {
        _currencyIconAnimationFactor = 1f;
        _currencyAmountTextTarget += carriedCurrency;
        _currencyAmountTextIncrease = (int)MathF.Ceiling((_currencyAmountTextTarget - _currencyAmount) / textIncreaseDuration);
        OnCurrencyParticleMovementFinished?.Invoke();
    }

    private void UpdateCurrencyAmount(float currencyAmount)
    {
        _currencyAmount = currencyAmount;
        if (currencyAmountText.Exists()) currencyAmountText.Text = WidgetText.Integer(WidgetMath.RoundToInt(currencyAmount));
    }

    private void UpdateCurrencyIcon()
    {
        if (WidgetMath.Approximately(_currencyIconAnimationFactor, 0f)) return;
        float s = WidgetMath.Lerp(1f, iconPopScale, _currencyIconAnimationFactor);
        if (currencyIconImage.Exists()) currencyIconImage.Transform.LocalScale = new Vector3(s);
        _currencyIconAnimationFactor = MathF.Max(0f, _currencyIconAnimationFactor - iconPopSpeed * Time.DeltaTime);
        // The last scaled frame still had a little pop in it; the icon must end at its own size.
        if (WidgetMath.Approximately(_currencyIconAnimationFactor, 0f) && currencyIconImage.Exists()) currencyIconImage.Transform.LocalScale = Vector3.One;
    }

    private void UpdateAmountText()
    {
        if (!(_currencyAmount < _currencyAmountTextTarget)) return;
        UpdateCurrencyAmount(MathF.Min(_currencyAmount + Time.DeltaTime * _currencyAmountTextIncrease, _currencyAmountTextTarget));
        if (WidgetMath.RoundToInt(_currencyAmount) >= _currencyAmountTextTarget) OnCurrencyAddAnimationFinished?.Invoke();
    }

    /// <summary>Raises <see cref="OnCurrencyAddAnimationFinished"/>; the library never calls it itself.</summary>
    private void CurrencyAddAnimationFinish() => OnCurrencyAddAnimationFinished?.Invoke();
}
