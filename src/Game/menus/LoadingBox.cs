namespace Wraithwatch.Menus;

using System.Collections;
using System.Numerics;
using Architect;
using WraithEngine.Routines;
using WraithEngine.UI;

/// <summary>A wait the player can't cut short ("Connecting..."); whoever opened it closes it.</summary>
[ParentModule("WindowsManagement")]
public sealed class LoadingBox : Window
{
    public sealed record LoadingBoxData(string loadingMessage);

    /// <summary>Real seconds between two steps of the ellipsis.</summary>
    public const float DotStep = 1f;

    public UIText? messageView;

    public override void Show(object? data)
    {
        base.Show(data);
        var message = (data as LoadingBoxData)?.loadingMessage ?? "";
        HoldStill(message);
        StartRoutine(IShowText(message));
    }

    /// <summary>The message with one, two, then three dots, a step a second of real time, round and round.</summary>
    public IEnumerator IShowText(string message)
    {
        var step = new WaitRealSeconds(DotStep);
        SetText(message);
        int i = 0;
        while (true)
        {
            SetText((messageView?.text ?? message) + ".");
            yield return step;
            i++;
            if (i > 2)
            {
                SetText(message);
                i = 0;
            }
        }
    }

    /// <summary>
    /// A left-aligned view is narrowed to the message with three dots and kept centred there, so the word
    /// stays put while the dots grow.
    /// </summary>
    private void HoldStill(string message)
    {
        if (messageView == null || messageView.alignment != UITextAlign.MiddleLeft) return;
        var rect = messageView.GetComponent<UIRect>();
        if (rect == null) return;
        var area = rect.rect;
        float width = messageView.resolvedFont.MeasureWidth(message + "...", messageView.fontSize);
        if (width <= 0f || width >= area.width) return;
        var parent = UIRect.RectOf(messageView.transform.parent!);
        var centre = area.center - parent.position;
        rect.Place(Vector2.Zero, centre, new Vector2(width + 2f, area.height), new Vector2(0.5f, 0.5f));
    }

    private void SetText(string text)
    {
        if (messageView != null) messageView.text = text;
    }
}
