using System.Numerics;
using Zorvik.Engine;
using Zorvik.Engine.Logging;
using Zorvik.Engine.Scene;
using Zorvik.Engine.UI;

namespace Zorvik.Tests.Ui;

/// <summary>A headless runtime with an activated scene, layouts given as JSON, and pointer steps.</summary>
internal sealed class UiTestKit
{
    public UiTestKit(TestInjector? injector = null)
    {
        Log = new MemoryLogSink();
        Runtime = GameRuntime.CreateForTests(logSink: Log);
        Injector = injector ?? new TestInjector();
        Runtime.Scene.Activate(Injector);
    }

    public GameRuntime Runtime { get; }

    public MemoryLogSink Log { get; }

    public TestInjector Injector { get; }

    public UiSystem Ui => Runtime.Ui;

    public UiLayout Layout(string json, string source = "test.json") => Ui.Layouts.LoadJson(json, source);

    /// <summary>Moves the pointer and runs one frame.</summary>
    public void Pointer(Vector2 at, bool down)
    {
        Runtime.Input.SetPointer(at, down);
        Runtime.Frame(1f / 60f);
    }

    /// <summary>Presses at one point and releases at another, a frame each, as a mouse would.</summary>
    public void Drag(Vector2 from, Vector2 to)
    {
        Pointer(from, down: true);
        Pointer(to, down: false);
    }

    public void PressKey(Zorvik.Engine.Input.Key key)
    {
        Runtime.Input.SetKey(key, true);
        Runtime.Frame(1f / 60f);
        Runtime.Input.SetKey(key, false);
    }

    public static Vector2 CenterOf(Component c) => UiGeometry.Resolve(c.Owner).Screen.Center;

    /// <summary>A popup "Ask" with a panel and two buttons, Ok then Cancel, side by side.</summary>
    public const string AskPopup = """
    {
      "name": "Ask",
      "popup": { "buttons": ["Panel/Buttons/Ok", "Panel/Buttons/Cancel"] },
      "image": { "color": "#00000088" },
      "children": [
        { "name": "Panel", "rect": { "anchor": "center", "size": [600, 400] }, "image": { "color": "#FFF4E0", "cornerRadius": 24 },
          "children": [
            { "name": "Title", "rect": { "anchor": "top", "pos": [0, 30], "size": [500, 60] }, "text": "Sure?" },
            { "name": "Buttons", "rect": { "anchor": "bottom", "pos": [0, -40], "size": [560, 90] }, "stack": { "spacing": 40 },
              "children": [
                { "name": "Ok", "rect": { "size": [220, 90] }, "image": { "color": "#5BC236" }, "button": true,
                  "children": [ { "name": "Label", "text": "OK" } ] },
                { "name": "Cancel", "rect": { "size": [220, 90] }, "image": { "color": "#E0703A" }, "button": true,
                  "children": [ { "name": "Label", "text": "Cancel" } ] }
              ] }
          ] }
      ]
    }
    """;
}
