using System.Collections;
using Overcity.Engine.Assets;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scene;

namespace Game.AssetBundle;

/// <summary>
/// Fetches the downloadable bundle through the versioned download cache a few seconds after the city starts,
/// puts its texture on a material of the scene and takes down the fence that closes the area until then.
/// The bundle is data only: its one texture is decoded as an image and nothing else in it is read.
/// </summary>
public sealed class DownloadBundleManager : Behaviour, IEngineService
{
    public int version = 1;
    public string bundleServerURL = "";
    public Material? targetMaterial;
    public string textureName = "";
    public SceneObject? airportFence;
    public DownloadBundleViewController? panelViewController;
    public bool alreadyLoad;

    /// <summary>The registered manager (the first one created), or null.</summary>
    public static DownloadBundleManager? Instance => Game.Core.GameServices.Find<DownloadBundleManager>();

    /// <summary>Always true; kept for the remote configuration nothing reads.</summary>
    public bool RemoteConfigPermission => true;

    protected override void Start() => Invoke(InitiateDownload, 5f);

    public void InitiateDownload() => StartCoroutine(Download());

    public void StartDownload() => InitiateDownload();

    /// <summary>When the texture is not there yet, the panel asks whether to download it now.</summary>
    public void PlayerGetInTrigger()
    {
        if (!alreadyLoad)
        {
            panelViewController?.OpenQuestionPanel(StartDownload);
        }
    }

    private IEnumerator Download()
    {
        var cache = Engine.Downloads;
        while (!cache.IsReady)
        {
            yield return null;
        }
        var settings = ContentBundleSettings.Current;
        if (string.IsNullOrWhiteSpace(settings.Sha256))
        {
            // Not a failure of the download: no bundle has been published for this build yet.
            Engine.Log.Warning("The content bundle has no published checksum; it is not downloaded");
            alreadyLoad = false;
            panelViewController?.LoadingFailed();
            yield break;
        }
        if (!Game.Core.ServiceAddress.IsAcceptable(bundleServerURL, out string why))
        {
            Engine.Log.Warning($"The content bundle address {bundleServerURL} is refused: {why}; it is not downloaded");
            alreadyLoad = false;
            panelViewController?.LoadingFailed();
            yield break;
        }
        var download = cache.Load(bundleServerURL, version, new DownloadCheck(settings.MaxBytes, settings.Sha256));
        yield return download;
        if (download.Bytes is null)
        {
            Fail(download.Error ?? "The bundle could not be loaded");
            yield break;
        }
        Engine.Log.Info("The bundle was load");
        using var bundle = ContentBundle.TryOpen(download.Bytes);
        var entry = bundle?.TryRead(textureName);
        var image = entry is null ? null : PngDecoder.TryDecode(entry, 4096);
        yield return null;
        Engine.Log.Info("The texture has been unpacked");
        if (image is null)
        {
            Fail($"The bundle holds no texture named '{textureName}'");
            yield break;
        }
        var texture = new Texture2D(image.Width, image.Height, textureName);
        image.Rgba.CopyTo(texture.Pixels, 0);
        texture.Apply();
        if (targetMaterial is not null)
        {
            targetMaterial.MainTexture = texture;
            targetMaterial.Color = Overcity.Engine.Maths.Color.White;
        }
        alreadyLoad = true;
        airportFence?.SetActive(false);
        panelViewController?.LoadingSucessfull();
    }

    private void Fail(string error)
    {
        Engine.Log.Error(error);
        alreadyLoad = false;
        panelViewController?.LoadingFailed();
    }
}

/// <summary>The trigger in front of the closed area: entering it offers the download, at most every 3 s.</summary>
public sealed class DownloadBundleTrigger : Behaviour
{
    public const float Cooldown = 3f;

    // The first entry always counts, whenever in the game it happens.
    public float lastTriggeredTime = float.NegativeInfinity;

    protected override void OnTriggerEnter(Overcity.Engine.Physics.Collider other)
    {
        float now = Time.Elapsed;
        if (now - lastTriggeredTime < Cooldown)
        {
            return;
        }
        lastTriggeredTime = now;
        DownloadBundleManager.Instance?.PlayerGetInTrigger();
    }
}
