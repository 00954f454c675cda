using Marlow.Engine.Assets;

namespace Marlow.Engine.Animation.Legacy;

/// <summary>A key of a sprite curve: from <see cref="Time"/> on, the sprite shown is <see cref="Sprite"/> (until the next key).</summary>
public readonly record struct SpriteKeyframe(float Time, Sprite? Sprite);
