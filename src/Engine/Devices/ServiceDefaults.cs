namespace MergeMarch.Engine;

/// <summary>
/// Built-in services a world hands out when nobody set one: the silent audio device, the recording vibrator,
/// the publisher SDK stand-in and the asset-pack service. Others can add their own defaults.
/// </summary>
public static class ServiceDefaults
{
    static readonly Dictionary<Type, Func<World, object>> Factories = new()
    {
        [typeof(IAudioDevice)] = _ => new NullAudioDevice(),
        [typeof(IVibratorBridge)] = _ => new RecordingVibrator(),
        [typeof(PublisherSdk)] = w => new PublisherSdk(w),
        [typeof(AssetPackService)] = w => new AssetPackService(w),
    };

    public static void Register<T>(Func<World, T> factory) where T : class
    {
        lock (Factories) Factories[typeof(T)] = factory;
    }

    internal static object? Create(World world, Type type)
    {
        Func<World, object>? f;
        lock (Factories)
            if (!Factories.TryGetValue(type, out f)) return null;
        return f(world);
    }
}
