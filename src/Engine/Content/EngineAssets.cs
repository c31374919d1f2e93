namespace MergeMarch.Engine;

/// <summary>Loaders for the engine's own asset kinds, so content can name sprites, sounds and clips.</summary>
public static class EngineAssets
{
    public static void Register(AssetResolver resolver, string contentFolder)
    {
        resolver.Register<Sprite>(name =>
        {
            try { return Sprite.Load(name, contentFolder); }
            catch (FileNotFoundException) { return null; }
        });
        resolver.Register<AudioClip>(name => AudioClip.Load(name, contentFolder));
        resolver.Register<AnimationClip>(name => AnimationClip.Load(name, contentFolder));
    }
}
