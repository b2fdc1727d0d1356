using System.Collections;
using Architect;
using WraithEngine;

namespace Wraithwatch;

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

    private void SetText(string text)
    {
        if (messageView != null) messageView.text = text;
    }
}
