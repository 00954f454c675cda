using Marlow.Engine.Diagnostics;
using Marlow.Engine.Serialization;
using Marlow.Engine.UI;

namespace Marlow.Shell.Widgets;

/// <summary>
/// Letter spacing for the UI text on the same object: on each line (lines end at line feeds) the first
/// character stays where it is and the n-th after it moves right by n × <see cref="Spacing"/> canvas units.
/// The text's mesh has one quad per character, six vertices of its triangle stream, line feeds included.
/// </summary>
public sealed class TextSpacing : BaseMeshEffect
{
    [Serialized]
    private float _textSpacing = 1f;

    private readonly List<UIVertex> _stream = [];

    /// <summary>Canvas units added between neighbouring characters.</summary>
    public float Spacing
    {
        get => _textSpacing;
        set
        {
            _textSpacing = value;
            Graphic?.SetVerticesDirty();
        }
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActiveAndEnabled || vh.CurrentVertCount == 0)
        {
            return;
        }

        if (GetComponent<Text>() is not { } text)
        {
            Log.Error("Missing Text component");
            return;
        }

        var lines = text.Value.Split('\n');
        vh.GetUIVertexStream(_stream);
        var end = 0;
        for (var line = 0; line < lines.Length; line++)
        {
            var length = lines[line].Length;
            int start;
            if (line == 0)
            {
                start = 0;
                end = (6 * length) + 5;
            }
            else if (line < lines.Length - 1)
            {
                start = end + 1;
                end += (6 * length) + 6;
            }
            else
            {
                start = end + 1;
                end += 6 * length;
            }

            for (var index = start + 6; index <= end && index < _stream.Count; index++)
            {
                var vertex = _stream[index];
                vertex.Position.X += _textSpacing * ((index - start) / 6);
                _stream[index] = vertex;
                var corner = index % 6;
                var quad = 4 * (index / 6);
                if (corner <= 2)
                {
                    vh.SetUIVertex(vertex, quad + corner);
                }
                else if (corner == 4)
                {
                    vh.SetUIVertex(vertex, quad + 3);
                }
            }
        }
    }
}
