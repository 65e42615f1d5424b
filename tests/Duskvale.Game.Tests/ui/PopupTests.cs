/*
 * Tests the question and password popups on a complete HUD layout. The fixture builds the HUD in a
 * world of its own and records each answer that runs in Answers, so a test asks, answers through
 * the window or the popup itself, and compares the list. Each test makes and disposes its own
 * fixture.
 */
using Duskvale.Engine;
using Duskvale.Engine.UI;

namespace Duskvale.Game.Tests;

public sealed class PopupTests
{
    public sealed class Fixture : IDisposable
    {
        public readonly World World;
        public readonly CapturingLogSink Log = new();
        public readonly HudLayout.Parts Parts;
        public readonly List<string> Answers = new();

        /// <summary>
        /// Log is a field initializer and so exists before this body passes it to the world. The
        /// builder fills a local because a lambda may not assign the readonly Parts.
        /// </summary>
        public Fixture()
        {
            World = TestWorlds.Create(log: Log);
            HudLayout.Parts parts = null!;
            TestWorlds.LoadScene(World, "popups", scene => parts = HudLayout.Build(scene, new Picture(8, 8), new System.Numerics.Vector2(1000, 1000)));
            Parts = parts;
        }

        public Popup Popup => Parts.Popup;
        public PopUpInfo Question => Popup.PopupObject!;
        public PopUpPassword Password => Popup.PopupPasswordObject!;

        public void Ask() => Popup.Asking("Leave the game?", () => Answers.Add("yes"), () => Answers.Add("no"));

        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// Ok and Close belong to the window and hide it, while Option1 and Option2 on the popup only
    /// run the answer. The last value is whether the window is still shown.
    /// </summary>
    public static TheoryData<string, Action<Fixture>, string, bool> Answers => new()
    {
        { "OK runs the first answer and hides", f => f.Question.Ok(), "yes", false },
        { "Close runs the second answer and hides", f => f.Question.Close(), "no", false },
        { "Option1 runs the first answer, hiding nothing", f => f.Popup.Option1(), "yes", true },
        { "Option2 runs the second answer, hiding nothing", f => f.Popup.Option2(), "no", true },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void EachAnswerRunsItsActionOnceAndForgetsBoth(string _, Action<Fixture> answer, string expected, bool stillShown)
    {
        using var f = new Fixture();
        Assert.Same(f.Popup, Popup.Pop(f.World));
        Assert.False(f.Question.GameObject.ActiveSelf);   // hidden at scene start
        f.Ask();
        Assert.True(f.Question.GameObject.ActiveSelf);
        Assert.Equal("Leave the game?", f.Question.ContentText!.Content);

        answer(f);
        // Both answers are tried again after the first one. A single entry in Answers shows that
        // answering dropped the pair, not just the action that ran.
        f.Popup.Option1();
        f.Popup.Option2();
        Assert.Equal(new[] { expected }, f.Answers);
        Assert.Equal(stillShown, f.Question.GameObject.ActiveSelf);
    }

    [Fact]
    public void ThePasswordWindowStartsEmptyKeepsTheTypedPasswordAndStaysUpUntilTheActionHidesIt()
    {
        using var f = new Fixture();
        string? seen = null;
        // The action reads Password when it runs, so seen holds what had been typed by the time of
        // Ok.
        f.Popup.AskingPassword("ignored", () => seen = f.Password.Password, () => f.Answers.Add("cancel"));
        Assert.True(f.Log.Contains(Popup.ShowPasswordLine));
        Assert.True(f.Password.GameObject.ActiveSelf);
        Assert.False(f.Question.GameObject.ActiveSelf);   // the header is not shown

        var field = f.Password.ServerNameText!;
        Assert.Equal(ContentType.Password, field.ContentType);
        field.Text = "s3cret";
        f.Password.SetPassword(field);
        f.Password.Ok();
        Assert.Equal("s3cret", seen);
        // Ok runs the action but leaves the window up; hiding it is up to the action, and this one
        // does not.
        Assert.True(f.Password.GameObject.ActiveSelf);

        // Showing the window again must clear both the stored password and the text in the field.
        f.Password.GameObject.SetActive(false);
        f.Password.GameObject.SetActive(true);
        Assert.Equal("", f.Password.Password);
        Assert.Equal("", field.Text);
    }

    [Fact]
    public void AQuestionWithoutItsWindowStillKeepsItsAnswers()
    {
        using var f = new Fixture();
        // With no window to show, Asking must still store both actions, so Option2 can run the
        // second.
        f.Popup.PopupObject = null;
        f.Ask();
        f.Popup.Option2();
        Assert.Equal(new[] { "no" }, f.Answers);
    }
}
