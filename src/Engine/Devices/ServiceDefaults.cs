namespace MergeMarch.Engine;

/// <summary>
/// The built-in services a world hands out when nobody set one: the silent audio device, the recording vibrator,
/// the publisher SDK stand-in and the asset-pack service. Each world makes its own; a host that wants another sets it
/// on the world (<see cref="World.SetService{T}"/>).
/// </summary>
internal static class ServiceDefaults
{
    internal static object? Create(World world, Type type)
    {
        if (type == typeof(IAudioDevice)) return new NullAudioDevice();
        if (type == typeof(IVibratorBridge)) return new RecordingVibrator();
        if (type == typeof(PublisherSdk)) return new PublisherSdk(world);
        if (type == typeof(AssetPackService)) return new AssetPackService(world);
        return null;
    }
}
