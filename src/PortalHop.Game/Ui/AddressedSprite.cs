using PortalHop.Platform.Assets;
using PortalHop.Platform.Core;
using PortalHop.Platform.Ui;

namespace PortalHop.Game.Ui;

/// <summary>Fetches the barrel's sprite by its address when the scene starts and shows it on an image.</summary>
public class AddressedSprite : Behaviour
{
    /// <summary>The address the barrel's sprite is published under.</summary>
    public const string BarrelAddress = "Assets/Texture/barrel_texture.png";

    [SceneField] internal Image? xImg;

    protected override void OnStart() => AssetLoader.LoadSprite(this, BarrelAddress).Completed += SpriteLoaded;

    void SpriteLoaded(AssetHandle<string> handle)
    {
        switch (handle.Status)
        {
            case AsyncOperationStatus.Failed:
                Log.Error("Sprite load failed.");
                return;
            case AsyncOperationStatus.Succeeded:
                if (xImg != null) xImg.Sprite = handle.Result;
                return;
        }
    }
}
