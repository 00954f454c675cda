namespace Marlow.Engine.Animation.Animators;

/// <summary>The kinds of values an animator's transitions test.</summary>
public enum AnimatorControllerParameterType
{
    Float = 1,
    Int = 3,
    Bool = 4,

    /// <summary>A flag that stays set until a transition that tests it is taken.</summary>
    Trigger = 9,
}
