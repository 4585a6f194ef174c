using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Game.Tests.Net;

/// <summary>A desktop player types a chat line; the keys go to the field, not to the vehicle.</summary>
public class ChatTypingTests
{
    [Fact]
    public void EnterOpensTheFieldTypingDoesNotDriveEnterSendsAndEscapeCancels()
    {
        using var lab = new RoomLab(chatPanel: true);
        var a = lab.Add("Ann");
        var b = lab.Add("Bob");
        lab.Enter(a, expectRoom: false);
        lab.Enter(b, expectRoom: true);
        Assert.True(lab.Until(() => b.CopyOf(a) != null && a.CopyOf(b) != null));
        var input = new ScriptedInput();
        a.Do(() =>
        {
            Input.Source = input;
            VehicleControls.AddDesktopBindings(Input.Bindings);
        });
        ChatBox Box() => a.Get(() => ChatBox.Instance!);

        // Driving keys drive while nobody types.
        input.Press(KeyCode.W);
        lab.Step(2);
        Assert.True(a.Get(() => Input.GetKey(KeyCode.W) && Input.GetAxisRaw("Vertical") > 0f));
        input.Release(KeyCode.W);

        // T opens the field; what follows is typing, not driving, and the T itself is not typed.
        input.Press(KeyCode.T);
        input.Type("t");
        lab.Step();
        // The T that opens the chat is not also the repair key.
        Assert.True(a.Get(() => Input.GetButtonDown("Repair") && ChatBox.OwnsKeysOf("Repair")));
        lab.Step();
        input.Release(KeyCode.T);
        Assert.True(a.Get(() => Box().Typing && Box().chatInput!.GameObject.ActiveSelf));
        Assert.Equal("", a.Get(() => Box().chatInput!.Text));
        input.Press(KeyCode.W);
        input.Type("<b>wow</b>");
        lab.Step();
        input.Release(KeyCode.W);
        lab.Step(2);
        a.Do(() =>
        {
            Assert.Equal("<b>wow</b>", Box().chatInput!.Text);
            Assert.False(Input.GetKey(KeyCode.W));
            Assert.Equal(0f, Input.GetAxisRaw("Vertical"));
        });

        // Enter sends only the text; the same Enter does not open the field again.
        input.Press(KeyCode.Return);
        lab.Step();
        input.Release(KeyCode.Return);
        lab.Step(2);
        Assert.False(a.Get(() => Box().Typing));
        Assert.False(a.Get(() => Box().chatInput!.GameObject.ActiveSelf));
        Assert.True(lab.Until(() => b.Chat.Contains("[Ann] </color>" + RichText.Escape("<b>wow</b>"), StringComparison.Ordinal)));

        // Enter opens it too; Escape cancels and nothing is sent.
        input.Press(KeyCode.Return);
        lab.Step();
        input.Release(KeyCode.Return);
        lab.Step();
        Assert.True(a.Get(() => Box().Typing));
        input.Type("never sent");
        lab.Step();
        input.Press(KeyCode.Escape);
        lab.Step();
        input.Release(KeyCode.Escape);
        lab.Step(30);
        Assert.False(a.Get(() => Box().Typing));
        Assert.DoesNotContain("never sent", b.Chat, StringComparison.Ordinal);
        Assert.DoesNotContain("never sent", a.Chat, StringComparison.Ordinal);
    }
}
