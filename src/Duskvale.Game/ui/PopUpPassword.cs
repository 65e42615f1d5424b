using Duskvale.Engine;
using Duskvale.Engine.UI;

namespace Duskvale.Game.UI;

/// <summary>
/// The password window. It stays up after an answer until the answer's action hides it (a wrong
/// password asks again); the session manager reads <see cref="Password"/> when the player confirms.
/// </summary>
public sealed class PopUpPassword : Component
{
    /// <summary>The field the password is typed in.</summary>
    public InputField? ServerNameText;
    [NotCloned] public string Password = "";
    [NotCloned] public Popup? popup;

    protected override void Start() => popup ??= Popup.Pop(World!);

    // Every showing starts empty.
    protected override void OnEnable()
    {
        Password = "";
        if (ServerNameText) ServerNameText!.Text = "";
    }

    /// <summary>Bound to the end of editing of the password field.</summary>
    public void SetPassword(InputField num) => Password = num ? num.Text : "";

    public void Ok() => (popup ??= Popup.Pop(World!))?.Answer(first: true);

    public void Close() => (popup ??= Popup.Pop(World!))?.Answer(first: false);
}
