using PortalHop.Platform.Core;

namespace PortalHop.Platform.Assets;

/// <summary>How far a load has come.</summary>
public enum AsyncOperationStatus { None, Succeeded, Failed }

/// <summary>
/// One load by address. It completes on the main thread, in a later frame than the one that
/// started it, and then tells its <see cref="Completed"/> listeners once.
/// </summary>
public sealed class AssetHandle<T> where T : class
{
    internal AssetHandle(string address) => Address = address;

    public string Address { get; }
    public AsyncOperationStatus Status { get; private set; }
    /// <summary>The loaded asset once <see cref="Status"/> is <see cref="AsyncOperationStatus.Succeeded"/>.</summary>
    public T? Result { get; private set; }
    /// <summary>Why the load failed, when it did.</summary>
    public string? Error { get; private set; }
    public bool IsDone => Status != AsyncOperationStatus.None;

    public event Action<AssetHandle<T>>? Completed;

    internal void Finish(T? result, string? error)
    {
        Result = result;
        Error = error;
        Status = result != null ? AsyncOperationStatus.Succeeded : AsyncOperationStatus.Failed;
        Completed?.Invoke(this);
    }
}

/// <summary>
/// Loads sprites by their address from the <see cref="Catalog"/>. A load belongs to the behaviour
/// that started it: if that behaviour's object goes away first, the load never completes.
/// </summary>
public static class AssetLoader
{
    /// <summary>The addresses that can be loaded; the game sets it once at start.</summary>
    public static AssetCatalog Catalog { get; set; } = AssetCatalog.Empty;

    /// <summary>Starts loading the sprite at <paramref name="address"/>; the result is a drawing's name.</summary>
    public static AssetHandle<string> LoadSprite(Behaviour owner, string address)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var handle = new AssetHandle<string>(address ?? "");
        _ = Complete(owner, handle, Catalog);
        return handle;
    }

    static async Task Complete(Behaviour owner, AssetHandle<string> handle, AssetCatalog catalog)
    {
        await owner.Delay(0);
        if (catalog.TryGetSprite(handle.Address, out var sprite)) handle.Finish(sprite, null);
        else handle.Finish(null, catalog.Problem ?? $"no asset has the address '{handle.Address}'");
    }
}
