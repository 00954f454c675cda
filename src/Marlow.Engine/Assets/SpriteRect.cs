namespace Marlow.Engine.Assets;

/// <summary>A rectangle in texture pixels, measured from the bottom-left corner.</summary>
public readonly record struct SpriteRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;

    public float YMax => Y + Height;
}
