namespace Marlow.Lua.Tests.Support;

/// <summary>A struct that holds a reference (so its values are boxed) and a math struct.</summary>
public struct Named
{
    public string Label;
    public Vec2 At;

    public Named(string label, Vec2 at)
    {
        Label = label;
        At = at;
    }

    public void Rename(string label) => Label = label;
}
