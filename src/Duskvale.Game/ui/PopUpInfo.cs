using Duskvale.Engine;
using Text = Duskvale.Engine.UI.Text;

namespace Duskvale.Game.UI;

/// <summary>The question window: a text and two buttons; it hides itself once answered.</summary>
public sealed class PopUpInfo : Component
{
    public Text? ContentText;
    [NotCloned] public Popup? popup;

    protected override void Start() => popup ??= Popup.Pop(World!);

    public void Ok() => AnswerAndHide(first: true);

    public void Close() => AnswerAndHide(first: false);

    private void AnswerAndHide(bool first)
    {
        (popup ??= Popup.Pop(World!))?.Answer(first);
        GameObject.SetActive(false);
    }
}
