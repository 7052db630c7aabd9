/*
 * Checks two typing effects on a text label: TypeWritterEffect, whose ShowText and DisplayText run
 * as coroutines, and TypeWriter, which starts when its object is enabled. Setup makes a runtime, a
 * label and an effect, and the tests then advance game time in frames of fixed length and read the
 * label between them. A routine shows its first step as soon as it is started, and typing_isFinish
 * stays false until its last wait is over. The time limits follow from that: a wait ends on the
 * first frame at or after its due time, so each may run up to one frame long.
 */
using System.Numerics;
using Quelto.Engine;
using Quelto.Engine.UI;
using Quelto.Interface;
using Quelto.TestKit;

namespace Quelto.Tests.Interface;

public class TypewriterTests
{
    private const float Frame = 1f / 128; // exact in binary, so waits end on predictable frames

    private static (Runtime rt, TypeWritterEffect fx, TextLabel label) Setup(bool rich = true)
    {
        var rt = TestRuntime.Create();
        var canvas = UIFactory.WorldCanvas(rt, "c", new Vector2(500, 200));
        var label = UIFactory.Text(canvas.Transform, "label", "", Vector2.Zero, new Vector2(400, 100));
        label.RichText = rich;
        var fx = new GameObject(rt, "fx").AddComponent<TypeWritterEffect>();
        rt.RunFrames(1, Frame);
        return (rt, fx, label);
    }

    [Fact]
    public void ShowText_types_one_character_every_fifty_milliseconds_and_then_finishes()
    {
        var (rt, fx, label) = Setup();
        // Set to true first, so the check below proves that starting the routine clears it.
        fx.typing_isFinish = true;
        fx.StartCoroutine(fx.ShowText(label, "Hello"));
        Assert.False(fx.typing_isFinish);
        Assert.Equal("H", label.Text);
        double start = rt.Time.GameTime;
        var seen = new List<string> { label.Text };
        var shownAt = new List<double> { 0 };
        // The condition doubles as a probe that records each new text with its time. A 0.05 s wait
        // is 6.4 frames, so it ends on the seventh, after about 0.0547 s.
        Assert.True(rt.RunUntil(() =>
        {
            if (seen[^1] != label.Text) { seen.Add(label.Text); shownAt.Add(rt.Time.GameTime - start); }
            return fx.typing_isFinish;
        }, 200, Frame));
        double finished = rt.Time.GameTime - start;
        Assert.Equal(new[] { "H", "He", "Hel", "Hell", "Hello" }, seen);
        // Each character 0.05 s (to the next frame) after the one before; the flag after one more wait.
        for (int i = 1; i < shownAt.Count; i++) Assert.InRange(shownAt[i] - shownAt[i - 1], 0.05, 0.05 + Frame);
        Assert.InRange(finished - shownAt[^1], 0.05, 0.05 + Frame);
        Assert.Equal("Hello", fx.currentText);
    }

    [Fact]
    public void Rich_text_tags_are_typed_whole_with_the_next_character()
    {
        var (rt, fx, label) = Setup();
        fx.StartCoroutine(fx.ShowText(label, "<b>Hi</b> <color=#FF0000>x</color>"));
        var seen = new List<string> { label.Text };
        // Four steps need three waits of seven frames, so 40 frames are enough to see them all.
        for (int i = 0; i < 40; i++)
        {
            rt.RunFrames(1, Frame);
            if (seen[^1] != label.Text) seen.Add(label.Text);
        }
        Assert.Equal(new[] { "<b>H", "<b>Hi", "<b>Hi</b> ", "<b>Hi</b> <color=#FF0000>x</color>" }, seen);
        // An opening or closing tag is joined to the character after it, and a tag at the very end
        // to the last character. No step therefore shows half a tag.
        Assert.Equal(new[] { "<b>H", "i", "</b> ", "<color=#FF0000>x</color>" }, TypeWritterEffect.Steps("<b>Hi</b> <color=#FF0000>x</color>", true));
        Assert.Equal(9, TypeWritterEffect.Steps("<b>Hi</b>", false).Count); // a plain label shows tags as text
    }

    [Fact]
    public void An_empty_text_finishes_at_once_and_display_text_waits_a_second_more()
    {
        var (rt, fx, label) = Setup();
        fx.StartCoroutine(fx.ShowText(label, ""));
        Assert.True(fx.typing_isFinish);

        // With no characters to type, only the final second remains, so the flag must change
        // between 0.95 s and 1.05 s.
        fx.StartCoroutine(fx.DisplayText(label));
        Assert.False(fx.typing_isFinish);
        rt.RunFor(0.95, Frame);
        Assert.False(fx.typing_isFinish);
        rt.RunFor(0.1, Frame);
        Assert.True(fx.typing_isFinish);
    }

    [Fact]
    public void DisplayText_retypes_the_label_and_keeps_what_is_put_in_front_meanwhile()
    {
        var (rt, fx, label) = Setup();
        label.Text = "abcdefghij";
        fx.StartCoroutine(fx.DisplayText(label));
        Assert.Equal("a", label.Text);
        double start = rt.Time.GameTime;
        rt.RunFor(0.075, Frame);
        // At 0.075 s the label holds two characters. The prefix survives only if each step adds to
        // the label's present text instead of writing back a copy of its own.
        label.Text = ">" + label.Text;
        Assert.True(rt.RunUntil(() => label.Text == ">abcdefghij", 200, Frame));
        double typed = rt.Time.GameTime - start;
        Assert.False(fx.typing_isFinish);
        Assert.True(rt.RunUntil(() => fx.typing_isFinish, 400, Frame));
        // Ten waits of 0.05 s and the final second.
        Assert.InRange(rt.Time.GameTime - start, 1.5, 1.5 + 11 * Frame);
        // The first character costs no wait, so the tenth appears after nine: 0.45 s.
        Assert.InRange(typed, 0.45, 0.45 + 10 * Frame);
    }

    [Fact]
    public void Restarting_while_typing_ends_the_first_routine()
    {
        var (rt, fx, label) = Setup();
        var other = UIFactory.Text(label.Transform.Parent!, "other", "", Vector2.Zero, new Vector2(100, 50));
        fx.StartCoroutine(fx.ShowText(label, "first line"));
        // Long enough for the third character, so the first routine is stopped in the middle of
        // its text.
        rt.RunFor(0.12, Frame);
        fx.StartCoroutine(fx.ShowText(other, "second"));
        Assert.False(fx.typing_isFinish);
        string frozen = label.Text;
        // The six characters of the second text need six waits, about 0.33 s, so it finishes
        // within this run while the first label must not move.
        rt.RunFor(0.5, Frame);
        Assert.Equal(frozen, label.Text);
        Assert.Equal("second", other.Text);
        Assert.Equal("second", fx.currentText);
        Assert.True(fx.typing_isFinish);
    }

    [Fact]
    public void TypeWriter_retypes_its_label_from_empty_each_time_it_is_enabled()
    {
        var rt = TestRuntime.Create();
        var canvas = UIFactory.WorldCanvas(rt, "c", new Vector2(500, 200));
        var label = UIFactory.Text(canvas.Transform, "label", "abcd", Vector2.Zero, new Vector2(400, 100));
        // The component is enabled as it is added, so it has taken the text and emptied the label
        // before any frame runs.
        var tw = label.GameObject.AddComponent<TypeWriter>();
        Assert.Equal(("", 0), (label.Text, tw.textlenght)); // the first step shows the empty text
        rt.RunFor(0.25, Frame);
        Assert.Equal("ab", label.Text);
        label.GameObject.SetActive(false);
        label.GameObject.SetActive(true); // the partly typed text is now the whole text
        Assert.Equal(("ab", ""), (tw._fullText, label.Text));
        rt.RunFor(0.5, Frame);
        Assert.Equal(("ab", 2), (label.Text, tw.textlenght));
    }
}
