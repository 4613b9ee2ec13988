/*
 * Runs an input field under a headless host, using injected text, keys and clicks. The constructor
 * builds a canvas with the field, its label and its placeholder, and records change and
 * end-of-edit events in two lists that the tests compare. Input only counts once the field has
 * focus, so tests call Focus first, then Type or Press, each of which runs a frame so the field
 * can take the input in.
 */
using System.Numerics;
using Slatebrook.Engine;
using Xunit;
using static Slatebrook.Engine.Tests.UI.UIFixture;

namespace Slatebrook.Engine.Tests.UI;

public class InputFieldTests
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists before any scene
    /// object is built.
    /// </summary>
    readonly HeadlessHost host = new();
    readonly InputField field;
    readonly UIText label, placeholder;
    readonly List<string> changes = new(), ends = new();
    readonly SceneObject canvas;

    public InputFieldTests()
    {
        canvas = Canvas();
        var o = Box("Name", canvas, new(540, 1000), new(600, 100));
        label = Box("Text", o, new(300, 50), new(600, 100), image: false).AddComponent<UIText>();
        placeholder = Box("Placeholder", o, new(300, 50), new(600, 100), image: false).AddComponent<UIText>();
        placeholder.text = "Your name";
        field = o.AddComponent<InputField>();
        field.textComponent = label;
        field.placeholder = placeholder;
        field.onValueChanged.AddListener(changes.Add);
        field.onEndEdit.AddListener(ends.Add);
        host.Frame();
    }

    /// <summary>
    /// Asserts focus itself, so a failed click is reported here and not as missing text later.
    /// </summary>
    void Focus() { Assert.True(UITestDriver.Click("Name")); host.Frames(2); Assert.True(field.isFocused); }
    void Type(string s) { Input.InjectText(s); host.Frame(); }
    /// <summary>
    /// One frame per key, so that repeated keys such as Left, Left arrive as separate presses.
    /// </summary>
    void Press(params Key[] keys) { foreach (var k in keys) { Input.InjectKey(k); host.Frame(); } }

    [Fact]
    public void TypingNeedsFocusThenEditsAtTheCaret()
    {
        Type("ignored");
        Assert.Equal("", field.text);
        Assert.True(placeholder.enabled);
        Focus();
        Type("Amy");
        Assert.Equal("Amy", label.text);
        Assert.False(placeholder.enabled);
        Press(Key.Left, Key.Left);
        Type("n");
        Assert.Equal("Anmy", field.text);
        Assert.Equal(2, field.caretPosition);
        Press(Key.Backspace);
        Assert.Equal("Amy", field.text);
        Press(Key.Home, Key.Delete);
        Assert.Equal("my", field.text);
        Press(Key.End);
        Type("a");
        Assert.Equal("mya", field.text);
        // One press more than there are letters: the fourth finds the field empty and must add no
        // entry to the change list.
        Press(Key.Backspace, Key.Backspace, Key.Backspace, Key.Backspace);
        Assert.Equal("", field.text);
        Assert.True(placeholder.enabled);
        // Text injected in one go is still reported letter by letter, hence "A", "Am", "Amy".
        Assert.Equal(new[] { "A", "Am", "Amy", "Anmy", "Amy", "my", "mya", "my", "m", "" }, changes);
        Assert.Empty(ends);
    }

    [Fact]
    public void CharacterLimitStopsTyping()
    {
        field.characterLimit = 4;
        Focus();
        Type("abcdef");
        Assert.Equal("abcd", field.text);
        // At the limit, an insert at the front is refused and must not push the last letter out.
        // Text set from code is cut to the limit instead.
        Press(Key.Home);
        Type("z");
        Assert.Equal("abcd", field.text);
        field.text = "longer text";
        Assert.Equal("long", field.text);
    }

    [Fact]
    public void MarkupTypedIsShownLiterally()
    {
        Focus();
        Type("<color=red>x");
        Assert.Equal("<color=red>x", label.text);
        Assert.False(label.richText);
    }

    [Fact]
    public void EnterEndsTheEdit()
    {
        Focus();
        Type("Bo");
        Press(Key.Enter);
        Assert.False(field.isFocused);
        Assert.Equal(new[] { "Bo" }, ends);
        Type("more");
        Assert.Equal("Bo", field.text);
    }

    /// <summary>
    /// The click that takes focus away must end the edit first, so a button's handler already sees
    /// the final text.
    /// </summary>
    [Fact]
    public void ClickElsewhereEndsTheEditBeforeThatButtonClicks()
    {
        var order = new List<string>();
        field.onEndEdit.AddListener(v => order.Add("end:" + v));
        var ok = Box("Ok", canvas, new(540, 500), new(200, 100)).AddComponent<Button>();
        ok.onClick.AddListener(() => order.Add("ok"));
        Focus();
        Type("Cy");
        Assert.True(UITestDriver.Click("Ok"));
        host.Frames(2);
        Assert.False(field.isFocused);
        Assert.Equal(new[] { "end:Cy", "ok" }, order);
        // A tap on empty canvas after that fires nothing more.
        host.Tap(new(50, 50));
        Assert.Single(ends);
    }

    [Fact]
    public void CaretBlinksWhileFocusedAndShowsAfterTyping()
    {
        Assert.False(field.caretVisible);
        Focus();
        var seen = new HashSet<bool>();
        // Ninety frames are 1.5 s, long enough to see the caret both shown and hidden.
        for (int i = 0; i < 90; i++) { host.Frame(); seen.Add(field.caretVisible); }
        Assert.Equal(2, seen.Count);
        // Waits for a hidden phase first; otherwise the caret might be visible anyway and typing
        // would prove nothing.
        host.Until(() => !field.caretVisible, 120);
        Type("x");
        Assert.True(field.caretVisible);
    }
}
