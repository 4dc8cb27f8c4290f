using Ropefall.Engine;
using Ropefall.Engine.Rendering;
using Ropefall.Engine.Rendering.PostProcessing;

namespace Zendrik.Creative.VideoRecording;

/// <summary>
/// Puts the post-processing stack on the main camera with a volume whose profile carries the six
/// effects, each set from the settings (a disabled effect is switched off, not removed). After a
/// scene change replaces the camera the environment is put back; the values stay in the profile.
/// </summary>
public sealed class PostProcessingComponent : ComponentBase
{
    private int _layerIndex = -1;

    public PostProcessVolume? Volume { get; private set; }
    public PostProcessLayer? CameraLayer { get; private set; }
    public int LayerIndex => _layerIndex;

    /// <summary>The first layer from 8 to 31 without a name, or -1 when all are named.</summary>
    public static int FindEmptyLayerIndex()
    {
        for (int i = 8; i <= 31; i++)
            if (string.IsNullOrEmpty(Layers.LayerToName(i))) return i;
        return -1;
    }

    protected override void OnInitialize()
    {
        if (!Settings.enablePostProcessing) return;
        _layerIndex = FindEmptyLayerIndex();
        if (_layerIndex < 0)
        {
            // Without a free layer the volume would be blended into every camera's other volumes.
            ReferenceCheck.Report(Host.Runtime, "enablePostProcessing", "", $"{ReferenceCheck.AssetName}: every layer from 8 to 31 is named, so there is none for the recording's volume; post-processing stays off.");
            return;
        }
        PrepareEnvironment();
        if (Volume?.profile is { } profile) RecordingEffects.Apply(profile, Settings);
    }

    protected internal override void OnAfterFrame()
    {
        if (!Settings.enablePostProcessing || _layerIndex < 0) return;
        if (!Volume.Exists() || !CameraLayer.Exists()) PrepareEnvironment();
    }

    private void PrepareEnvironment()
    {
        PostProcessingSettings refs = Settings.postProcessingSettings;
        if (!Volume.Exists())
        {
            Volume = null;
            SceneObject? template = ReferenceCheck.Resolve(Host.Runtime, refs.postProcessVolumeTemplate, "postProcessingSettings.postProcessVolumeTemplate", "post-processing");
            if (template is null) return;
            SceneObject clone = Host.Scene.Clone(template, Host.Transform);
            Volume = clone.GetComponent<PostProcessVolume>();
            if (Volume?.profile is null || !RecordingEffects.AllPresent(Volume.profile))
            {
                ReferenceCheck.Report(Host.Runtime, "postProcessingSettings.postProcessVolumeTemplate", template.Name,
                    $"{ReferenceCheck.AssetName}: postProcessingSettings.postProcessVolumeTemplate (\"{template.Name}\") needs a volume whose profile holds all six effects; post-processing stays off.");
                Host.Scene.DestroyImmediate(clone);
                Volume = null;
                return;
            }
            clone.Layer = _layerIndex;
        }
        if (!CameraLayer.Exists())
        {
            CameraLayer = null;
            Camera? camera = Camera.Main(Host.Scene);
            if (camera is null) return;
            PostProcessResources? resources = ReferenceCheck.Resolve(Host.Runtime, refs.postProcessResources, "postProcessingSettings.postProcessResources", "post-processing");
            if (resources is null) return;
            PostProcessLayer layer = camera.Owner.AddComponent<PostProcessLayer>();
            layer.volumeTrigger = camera.Transform;
            layer.volumeLayer = 1 << _layerIndex;
            layer.Init(resources);
            CameraLayer = layer;
        }
    }
}
