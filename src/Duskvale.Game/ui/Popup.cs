using Duskvale.Engine;

namespace Duskvale.Game.UI;

/// <summary>
/// The scene's modal questions: a question with two answers and a password entry. A question
/// stores its two answers until one of them runs; a window that is missing shows nothing but the
/// answers are still kept.
/// </summary>
public sealed class Popup : Component
{
    public const string ShowPasswordLine = "Showpassword";

    public PopUpInfo? PopupObject;
    public PopUpPassword? PopupPasswordObject;

    [NotCloned] public Action? callBack1Tmp, callBack2Tmp;

    /// <summary>The scene's popup of a world (one per world rather than one per process, so peers in one process keep theirs).</summary>
    public static Popup? Pop(World world)
    {
        var pop = world.GetService<Holder>()?.Popup;
        return pop ? pop : null;
    }

    protected override void Awake()
    {
        var holder = World!.GetService<Holder>();
        if (holder is null) World.SetService(holder = new Holder());
        holder.Popup = this;
        if (PopupObject) PopupObject!.GameObject.SetActive(false);
        if (PopupPasswordObject) PopupPasswordObject!.GameObject.SetActive(false);
    }

    /// <summary>Asks <paramref name="header"/> with two answers: <paramref name="callback1"/> for OK, <paramref name="callback2"/> for the other.</summary>
    public void Asking(string header, Action? callback1, Action? callback2)
    {
        callBack1Tmp = callback1;
        callBack2Tmp = callback2;
        ShowPopup(header);
    }

    /// <summary>Asks for a password; the header is not shown.</summary>
    public void AskingPassword(string header, Action? callback1, Action? callback2)
    {
        World!.Log.Info(ShowPasswordLine);
        callBack1Tmp = callback1;
        callBack2Tmp = callback2;
        ShowPopupPassword();
    }

    public void ShowPopup(string text)
    {
        if (!PopupObject) return;
        if (PopupObject!.ContentText) PopupObject.ContentText!.Content = text;
        PopupObject.GameObject.SetActive(true);
    }

    public void ShowPopupPassword()
    {
        if (PopupPasswordObject) PopupPasswordObject!.GameObject.SetActive(true);
    }

    /// <summary>Runs the first answer (if any) and forgets both, hiding nothing.</summary>
    public void Option1() => Answer(first: true);

    /// <summary>Runs the second answer (if any) and forgets both, hiding nothing.</summary>
    public void Option2() => Answer(first: false);

    internal void Answer(bool first)
    {
        var action = first ? callBack1Tmp : callBack2Tmp;
        callBack1Tmp = null;
        callBack2Tmp = null;
        action?.Invoke();
    }

    private sealed class Holder
    {
        public Popup? Popup;
    }
}
