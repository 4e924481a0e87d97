namespace Zorvane.Engine.Templates;

/// <summary>Where a template's asset paths (textures, sprites, fonts, clips) are looked up.</summary>
public interface ITemplateAssets
{
    /// <summary>The asset at <paramref name="path"/> of a kind giving <paramref name="type"/>, or null.</summary>
    EngineObject? Load(string path, Type type);
}
