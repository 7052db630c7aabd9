/*
 * Drives a ColorPicker with simulated mouse input and checks which zone takes a press and what
 * that does to h, s and v. Picker builds the runtime, canvas and widget for a test, and Px turns
 * normalised picker coordinates into the screen pixels that WidgetFixture feeds to the event
 * system. A press fixes the zone in pointerDownLocation, later moves are read against that zone,
 * and a release sets it back to Outside. The conversion and geometry tests call the picker
 * directly, without the pointer.
 */
using System.Numerics;
using Quelto.Engine;
using Quelto.Engine.UI;
using Quelto.Interface;

namespace Quelto.Tests.Interface;

public class ColorPickerTests
{
    /// <summary>A 300 × 200 picker at the window's centre: its square is 200 units a side, so p maps to 200·p pixels.</summary>
    private static (WidgetFixture f, ColorPicker picker) Picker(bool pickerMaterial = true)
    {
        var f = new WidgetFixture();
        var img = UIFactory.Image(f.Canvas.Transform, "picker", Vector2.Zero, new Vector2(300, 200));
        if (pickerMaterial)
        {
            // These two sizes decide the zones expected below: the ring starts at radius 0.4 and
            // the square reaches 0.25 each way from the centre. So (0.3, 0.3), at radius 0.424, is
            // on the ring, while (0.32, 0) falls in the gap between the two.
            img.Material = new Material("picker") { Shader = "UI/ColorPicker" };
            img.Material.SetFloat("_HueCircleInner", 0.4f);
            img.Material.SetFloat("_SVSquareSize", 0.25f);
        }
        var picker = img.GameObject.AddComponent<ColorPicker>();
        f.Rt.RunFrames(1);
        return (f, picker);
    }

    private static Vector2 Px(float x, float y) => WidgetFixture.Centre + new Vector2(x, y) * 200;

    /// <summary>
    /// Hue is the angle as a fraction of a turn, from +x towards +y, so (0.3, 0.3) at 45 degrees
    /// gives 0.125. In the square s is (x + 0.25) / 0.5 and v the same from y, so (-0.2, 0.1) gives
    /// 0.1 and 0.7.
    /// </summary>
    [Theory]
    [InlineData(0.45f, 0f, PointerDownLocation.HueCircle, 0f, 0f, 0f)]
    [InlineData(0f, 0.45f, PointerDownLocation.HueCircle, 0.25f, 0f, 0f)]
    [InlineData(-0.45f, 0f, PointerDownLocation.HueCircle, 0.5f, 0f, 0f)]
    [InlineData(0f, -0.45f, PointerDownLocation.HueCircle, 0.75f, 0f, 0f)]
    [InlineData(0.3f, 0.3f, PointerDownLocation.HueCircle, 0.125f, 0f, 0f)]
    [InlineData(0f, 0f, PointerDownLocation.SVSquare, 0f, 0.5f, 0.5f)]
    [InlineData(0.25f, 0.25f, PointerDownLocation.SVSquare, 0f, 1f, 1f)]
    [InlineData(-0.2f, 0.1f, PointerDownLocation.SVSquare, 0f, 0.1f, 0.7f)]
    [InlineData(0.32f, 0f, PointerDownLocation.Outside, 0f, 0f, 0f)]
    [InlineData(0.45f, 0.45f, PointerDownLocation.Outside, 0f, 0f, 0f)]
    public void A_press_picks_hue_on_the_ring_and_saturation_value_in_the_square(float x, float y, PointerDownLocation where, float h, float s, float v)
    {
        var (f, picker) = Picker();
        f.Press(Px(x, y));
        Assert.Equal(where, picker.pointerDownLocation);
        Assert.Equal(h, picker.h, 3);
        Assert.Equal(s, picker.s, 3);
        Assert.Equal(v, picker.v, 3);
        f.Release();
        Assert.Equal(PointerDownLocation.Outside, picker.pointerDownLocation);
    }

    [Fact]
    public void A_drag_that_starts_on_the_ring_keeps_changing_only_the_hue()
    {
        var (f, picker) = Picker();
        // Distinct s and v make a leak visible: read as a square press, the later point (0, 0.1)
        // would give 0.5 and 0.7.
        picker.color = Color.HSVToRGB(0, 0.3f, 0.6f);
        f.Press(Px(0.45f, 0));
        f.Move(Px(0, 0.1f));  // into the square, above the centre: a quarter turn
        Assert.Equal(0.25f, picker.h, 3);
        Assert.Equal((0.3f, 0.6f), (MathF.Round(picker.s, 3), MathF.Round(picker.v, 3)));
        f.Release();
    }

    [Fact]
    public void A_square_drag_clamps_and_a_press_outside_after_it_changes_nothing()
    {
        var (f, picker) = Picker();
        var colours = new List<Color>();
        picker.onColorChanged.AddListener(colours.Add);
        f.Press(Px(0, 0));
        // Far past the lower right corner, so s stops at 1 and v at 0.
        f.Move(Px(0.9f, -0.9f));
        Assert.Equal((1f, 0f), (picker.s, picker.v));
        f.Release();
        Assert.Equal(Color.HSVToRGB(0, 1, 0), colours[^1]);
        int seen = colours.Count;
        f.Press(Px(0.32f, 0));
        // The press began in the gap, so passing over the square must neither change the zone nor
        // notify.
        f.Move(Px(0, 0));
        Assert.Equal(PointerDownLocation.Outside, picker.pointerDownLocation);
        Assert.Equal(seen, colours.Count);
        f.Release();
    }

    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 0.5f, 1f)]
    [InlineData(0.2f, 0.4f, 0.6f)]
    [InlineData(0.5f, 0.5f, 0.5f)]
    public void The_colour_property_converts_through_hsv_and_reaches_the_material(float r, float g, float b)
    {
        var (_, picker) = Picker();
        picker.color = new Color(r, g, b);
        var back = picker.color;
        Assert.Equal((r, g, b), (MathF.Round(back.R, 4), MathF.Round(back.G, 4), MathF.Round(back.B, 4)));
        // The material receives h, s and v in the first three channels, and the fourth stays 0.
        var hsv = picker.image!.Material!.GetColor("_HSV");
        Assert.Equal((picker.h, picker.s, picker.v, 0f), (hsv.R, hsv.G, hsv.B, hsv.A));
        Assert.Equal(1.5f, picker.image.Material.GetFloat("_AspectRatio"), 3);
    }

    [Fact]
    public void Without_a_picker_material_it_warns_and_makes_one()
    {
        var (f, picker) = Picker(pickerMaterial: false);
        Assert.True(f.Rt.Log.Contains("Color picker requires image material with UI/ColorPicker shader.", LogLevel.Warning));
        Assert.NotNull(picker.generatedMaterial);
        Assert.Same(picker.generatedMaterial, picker.image!.Material);
        Assert.False(picker.WrongShader());
        f.Press(Px(0, 0));
        Assert.Equal(PointerDownLocation.SVSquare, picker.pointerDownLocation);
    }

    [Fact]
    public void The_square_is_the_largest_one_centred_in_the_rectangle()
    {
        var (_, picker) = Picker();
        Assert.Equal(new Rect(-100, -100, 200, 200), picker.GetSquaredRect());
        Assert.Equal(new Vector2(0.5f, -0.5f), picker.GetRelativePosition(new Vector2(100, -100)));
        // (3 - 1) / (2 - 1) is 2: a result above 1 is kept.
        Assert.Equal(2f, ColorPicker.InverseLerpUnclamped(1, 2, 3));
    }
}
