using System.Numerics;
using Quelto.Engine.UI;

namespace Quelto.Engine.Tests.UI;

/// <summary>While typing holds the keyboard the rest of the program sees no keys; Esc or a press elsewhere gives them back.</summary>
public class KeyboardFocusTests
{
    /// <summary>A page-like control that takes the keyboard while it is selected and asked to.</summary>
    private sealed class Page : Selectable, IKeyboardFocusOwner
    {
        public bool Focused;
        public int Released;
        public bool HasKeyboardFocus => Focused;
        public void ReleaseKeyboardFocus() { Focused = false; Released++; }
        public bool Owns(GameObject? pressed) => pressed == GameObject;
    }

    private static (UiFixture f, InputField field, Page page, Button elsewhere) Build()
    {
        var f = new UiFixture();
        var canvas = f.ScreenCanvas();
        var field = UIFactory.InputField(canvas.Transform, "Field", new Vector2(-300, 0), new Vector2(300, 60), "");
        var pageImage = UIFactory.Image(canvas.Transform, "Page", new Vector2(200, 0), new Vector2(300, 200));
        var page = pageImage.GameObject.AddComponent<Page>();
        var elsewhere = UIFactory.Button(canvas.Transform, "Elsewhere", "x", new Vector2(0, -250), new Vector2(100, 60));
        f.Rt.RunFrames(1);
        return (f, field, page, elsewhere);
    }

    [Fact]
    public void A_focused_field_hides_the_keys_from_everybody_but_the_field_and_Esc_gives_them_back()
    {
        var (f, field, _, _) = Build();
        f.Click(field);
        Assert.True(field.isFocused);
        f.Input.Hold(Key.W);
        f.Input.Hold(Key.F3);
        f.Input.Type("w");
        f.Rt.RunFrames(1);
        Assert.False(f.Rt.Input.GetKey(Key.W));
        Assert.True(f.Rt.Input.GetTextKey(Key.W));
        Assert.True(f.Rt.Input.GetKey(Key.F3)); // function keys are nobody's text
        Assert.Equal("w", field.text);
        f.Input.Release(Key.W);
        f.Input.Release(Key.F3);
        f.Input.Tap(Key.Escape);
        f.Rt.RunFrames(1);
        Assert.False(field.isFocused);
        // the frame in which the typing ended still belongs to it; the next one gives the keys back
        f.Input.Hold(Key.W);
        f.Rt.RunFrames(2);
        Assert.True(f.Rt.Input.GetKey(Key.W));
    }

    [Fact]
    public void A_selected_owner_holds_the_keys_until_Esc_or_a_press_on_something_else()
    {
        var (f, _, page, elsewhere) = Build();
        f.Click(page);
        page.Focused = true;
        f.Input.Hold(Key.A);
        f.Rt.RunFrames(2);
        Assert.True(KeyboardFocus.Of(f.Rt).Held);
        Assert.False(f.Rt.Input.GetKey(Key.A));
        f.Input.Tap(Key.Escape);
        f.Rt.RunFrames(2);
        Assert.Equal(1, page.Released);
        Assert.True(f.Rt.Input.GetKey(Key.A));

        // taken again, then a press on another control lets go
        f.Click(page);
        page.Focused = true;
        f.Rt.RunFrames(1);
        Assert.True(KeyboardFocus.Of(f.Rt).Held);
        f.Click(elsewhere);
        Assert.Equal(2, page.Released);
        Assert.False(KeyboardFocus.Of(f.Rt).Held);
    }

    [Fact]
    public void A_registered_owner_is_asked_whether_a_press_is_its_own()
    {
        var (f, _, page, elsewhere) = Build();
        var focus = KeyboardFocus.Of(f.Rt);
        focus.Register(page);
        page.Focused = true;
        f.Click(page);           // its own: it keeps the keys
        Assert.Equal(0, page.Released);
        f.Click(elsewhere);      // not its own: it lets go
        Assert.Equal(1, page.Released);
        focus.Unregister(page);
    }
}
