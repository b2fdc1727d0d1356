namespace Wraithwatch.EngineTests.UI;

using System.Numerics;
using WraithEngine.Core;
using WraithEngine.Input;
using WraithEngine.Objects;
using WraithEngine.UI;

/// <summary>A fresh world with the interface installed, and a mouse that speaks layout pixels.</summary>
public abstract class UITestBase : IDisposable
{
    protected UITestBase()
    {
        Engine.Reset();
        Log.Clear();
        WraithEngine.UI.UI.Install();
    }

    public virtual void Dispose()
    {
        Assert.Equal(0, Engine.errorCount);
        Engine.Reset();
    }

    protected static UICanvas NewCanvas(int sortOrder = 0) => UIFactory.Canvas("Canvas", sortOrder);

    /// <summary>A button with a background at a layout rect (top-left anchored).</summary>
    protected static UIButton NewButton(string name, Transform parent, float x, float y, float w = 200, float h = 80)
    {
        return UIFactory.Button(name, parent, name).At(Vector2.Zero, new Vector2(x, y), new Vector2(w, h), Vector2.Zero);
    }

    protected static void MouseAt(float x, float y, bool down)
    {
        Input.SetMouse(Screen.LayoutToWindow(new Vector2(x, y)), down);
    }

    protected static void Frame() => Engine.Tick(1f / 60f);

    /// <summary>Press at one layout point, release at another, one frame each.</summary>
    protected static void Tap(float x, float y) => Drag((x, y), (x, y));

    protected static void Drag(params (float x, float y)[] path)
    {
        MouseAt(path[0].x, path[0].y, true);
        Frame();
        for (int i = 1; i < path.Length; i++)
        {
            MouseAt(path[i].x, path[i].y, true);
            Frame();
        }
        MouseAt(path[^1].x, path[^1].y, false);
        Frame();
    }
}
