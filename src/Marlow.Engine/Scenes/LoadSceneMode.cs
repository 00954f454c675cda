namespace Marlow.Engine.Scenes;

public enum LoadSceneMode
{
    /// <summary>The new scene replaces every open scene (objects marked to survive stay).</summary>
    Single,

    /// <summary>The new scene opens next to the open ones.</summary>
    Additive,
}
