namespace Slatebrook.Game.Content;

/// <summary>An authored data object. Its <see cref="name"/> is the asset's name (a student's display name, for instance).</summary>
public abstract class SettingsAsset
{
    public string name;

    public override string ToString() => name ?? GetType().Name;
}
