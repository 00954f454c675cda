using System.Globalization;
using Marlow.Engine.Assets;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Rendering;
using Marlow.Engine.Input.Device;
using Marlow.Engine.UI;
using Marlow.Shell.Widgets;

namespace Marlow.Player;

/// <summary>
/// The render check's widget scene: rounded images (one radius, a radius per corner, a pill, a circle, one
/// over a picture) and an on-screen joystick that a touch presses and drags up and to the right, its direction
/// written below it. Built from the shell's components; the touch goes through the back end's input.
/// </summary>
internal static class WidgetCheckScene
{
    /// <summary>Where the joystick's base sits and where the touch drags it to, in design pixels from the top-left.</summary>
    private static readonly Vector2 JoystickCentre = new(360, 1000);

    private static readonly Vector2 DragTo = new(440, 920);

    public static void Build(int screenWidth, int screenHeight)
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.BackgroundColor = new Color(30 / 255f, 36 / 255f, 56 / 255f, 1f);

        new SceneObject("EventSystem").AddComponent<Marlow.Engine.UI.Events.EventSystem>();
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(720, 1280);
        scaler.MatchWidthOrHeight = screenWidth / 720 > screenHeight / 1280 ? 1f : 0f;
        var root = canvas.RectTransform;

        var photo = Child<RoundedImage>(root, "photo", 320, 320, -160, 400);
        photo.Sprite = Sprite.FromTexture(Picture(256));
        photo.Radius = 48;

        var card = Child<RoundedImage>(root, "card", 260, 160, 190, 480);
        card.Color = new Color(240 / 255f, 180 / 255f, 60 / 255f, 1f);
        card.Radius = 30;

        var corners = Child<RoundedCornersImage>(root, "corners", 260, 140, 190, 290);
        corners.Color = new Color(90 / 255f, 200 / 255f, 150 / 255f, 1f);
        corners.Radii = new Vector4(0, 40, 70, 12);

        var pill = Child<RoundedImage>(root, "pill", 600, 70, 0, 130);
        pill.Color = new Color(80 / 255f, 130 / 255f, 240 / 255f, 1f);
        pill.Radius = 35;

        var dot = Child<RoundedImage>(root, "dot", 90, 90, -250, 10);
        dot.Color = new Color(230 / 255f, 70 / 255f, 90 / 255f, 1f);
        dot.Radius = 45;

        // A translucent panel over a stripe: its smoothed edge blends with what lies below.
        var stripe = Child<Image>(root, "stripe", 720, 24, 0, 10);
        stripe.Color = new Color(1f, 1f, 1f, 1f);
        var glass = Child<RoundedImage>(root, "glass", 300, 110, 120, 10);
        glass.Color = new Color(20 / 255f, 20 / 255f, 20 / 255f, 150 / 255f);
        glass.Radius = 40;

        // The joystick: a round base, a round handle, and its direction written below.
        var stickBase = Child<RoundedImage>(root, "joystick", 240, 240, JoystickCentre.X - 360, 640 - JoystickCentre.Y);
        stickBase.Color = new Color(1f, 1f, 1f, 70 / 255f);
        stickBase.Radius = 120;
        var joystick = stickBase.SceneObject.AddComponent<Joystick>();
        var handle = Child<RoundedImage>(stickBase.RectTransform, "handle", 100, 100, 0, 0);
        handle.Color = new Color(1f, 1f, 1f, 220 / 255f);
        handle.Radius = 50;
        handle.RaycastTarget = false;
        joystick.Handle = handle.RectTransform;

        var readout = Child<Text>(root, "direction", 700, 50, 0, -540);
        readout.FontSize = 30;
        readout.Alignment = TextAnchor.MiddleCenter;
        readout.RaycastTarget = false;
        readout.SceneObject.AddComponent<DirectionReadout>().Joystick = joystick;
    }

    /// <summary>Presses the joystick with a touch and drags it, in the back end's pixels; one event per frame from <paramref name="frame"/> 1.</summary>
    public static void Touch(IRenderBackend backend, int frame)
    {
        if (!backend.Traits.TakesSyntheticInput)
        {
            return;
        }

        var scale = MathF.Min(backend.ScreenWidth / 720f, backend.ScreenHeight / 1280f);
        Vector2 At(Vector2 design) => new(backend.ScreenWidth / 2f + (design.X - 360) * scale, backend.ScreenHeight / 2f + (design.Y - 640) * scale);
        switch (frame)
        {
            case 1:
                var start = At(JoystickCentre);
                backend.EnqueueInput(new TouchInputEvent(1, TouchPhase.Began, start.X, start.Y));
                break;
            case 2:
            case 3:
                var to = At(Vector2.Lerp(JoystickCentre, DragTo, frame / 3f));
                backend.EnqueueInput(new TouchInputEvent(1, TouchPhase.Moved, to.X, to.Y));
                break;
        }
    }

    private static T Child<T>(RectTransform parent, string name, float width, float height, float x, float y) where T : Component
    {
        var obj = new SceneObject(name);
        var rect = obj.AddComponent<RectTransform>();
        rect.SetParent(parent, false);
        rect.SizeDelta = new Vector2(width, height);
        rect.AnchoredPosition = new Vector2(x, y);
        return obj.AddComponent<T>();
    }

    private static Texture2D Picture(int size)
    {
        var texture = new Texture2D(size, size, TextureFormat.RGBA32, false) { FilterMode = FilterMode.Bilinear };
        var colors = new Color32[size * size];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var band = (x / 32 + y / 32) % 2 == 0;
                colors[y * size + x] = new Color32((byte)(x * 255 / size), band ? (byte)200 : (byte)90, (byte)(y * 255 / size), 255);
            }
        }

        texture.SetPixels32(colors);
        texture.Apply();
        return texture;
    }

    /// <summary>Writes the joystick's direction and whether it is pressed into its text every frame.</summary>
    private sealed class DirectionReadout : Behaviour
    {
        public Joystick? Joystick { get; set; }

        protected override void Update()
        {
            if (Joystick == null)
            {
                return;
            }

            var d = Joystick.Direction;
            GetComponent<Text>()!.Value = string.Create(CultureInfo.InvariantCulture, $"joystick {d.X:0.00}, {d.Y:0.00} {(Joystick.IsPressed ? "pressed" : "released")}");
        }
    }
}
