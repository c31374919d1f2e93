namespace MergeMarch.Engine;

/// <summary>Loaders for the engine's own asset kinds, so content and components can name sprites, sounds, clips and animators.</summary>
public static class EngineAssets
{
    /// <summary>Registers the engine's loaders on the resolver; an animator's clips are the resolver's own.</summary>
    public static void Register(AssetResolver resolver, string contentFolder)
    {
        resolver.Register<Sprite>(name =>
        {
            try { return Sprite.Load(name, contentFolder); }
            catch (FileNotFoundException) { return null; }
        });
        resolver.Register<AudioClip>(name => AudioClip.Load(name, contentFolder));
        resolver.Register<AnimationClip>(name => AnimationClip.Load(name, contentFolder));
        resolver.Register<AnimatorController>(name => AnimatorController.Load(name, contentFolder, resolver.Find<AnimationClip>));
    }
}
