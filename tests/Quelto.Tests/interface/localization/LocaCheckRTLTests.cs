/*
 * Checks the component that mirrors its element for Arabic by negating the horizontal scale and,
 * where there is a text, swapping its font. Nothing may change until the localization system is
 * initialized. After that the tests select a locale and call FindAllLocaObjects themselves to have
 * it applied.
 */
using System.Numerics;
using Quelto.Engine;
using Quelto.Engine.UI;
using Quelto.Interface;
using Quelto.TestKit;

namespace Quelto.Tests.Interface.Localization;

public class LocaCheckRTLTests
{
    [Fact]
    public void Arabic_flips_marked_elements_once_the_system_is_ready_and_other_languages_restore_them()
    {
        var rt = TestRuntime.Create(RuntimePlatform.Android);
        var loca = Quelto.Engine.Localization.Of(rt);
        loca.Select("ar");
        var canvas = UIFactory.WorldCanvas(rt, "c", new Vector2(100, 100));
        var text = UIFactory.Text(canvas.Transform, "t", "مرحبا", Vector2.Zero, new Vector2(100, 20));
        text.Font = "Roboto";
        // A width of 2 instead of 1 shows that the flip negates the existing scale (2 to -2) and
        // that restoring brings back 2, not a fixed 1.
        text.Transform.LocalScale = new Vector3(2, 1, 1);
        var withText = text.GameObject.AddComponent<LocaCheckRTL>();
        // An element without a text is still mirrored, but has no font to remember, so its font
        // stays null.
        var box = new GameObject(rt, "box", canvas.Transform);
        var plain = box.AddComponent<LocaCheckRTL>();
        rt.RunFrames(3);
        Assert.Equal(new Vector3(2, 1, 1), text.Transform.LocalScale); // not before the system is ready

        loca.Initialize();
        rt.RunFrames(2);
        Assert.Equal(new Vector3(-2, 1, 1), text.Transform.LocalScale);
        Assert.Equal(LocaCheckRTL.ArabicFont, text.Font);
        Assert.Equal(new Vector3(-1, 1, 1), box.Transform.LocalScale);
        Assert.Null(plain._fontAsset);

        loca.Select("de");
        withText.FindAllLocaObjects();
        Assert.Equal(new Vector3(2, 1, 1), text.Transform.LocalScale);
        Assert.Equal("Roboto", text.Font);
        loca.Select("ar");
        withText.FindAllLocaObjects();
        withText.FindAllLocaObjects(); // never flipped twice
        Assert.Equal(new Vector3(-2, 1, 1), text.Transform.LocalScale);
        Assert.Equal("Arabic (ar)", withText._currentLocale);
    }

    [Fact]
    public void Only_the_exact_arabic_display_text_reads_right_to_left()
    {
        var rt = TestRuntime.Create();
        var loca = Quelto.Engine.Localization.Of(rt);
        // Hebrew is also written right to left, and the second locale shares the name Arabic under
        // another code. Neither may flip the element, whose scale stays at one.
        loca.AddLocale(new Locale("Hebrew", "he"));
        loca.AddLocale(new Locale("Arabic", "ar-EG"));
        loca.Initialize();
        var go = new GameObject(rt, "e");
        var e = go.AddComponent<LocaCheckRTL>();
        rt.RunFrames(2);
        foreach (var code in new[] { "he", "ar-EG" })
        {
            loca.Select(code);
            e.FindAllLocaObjects();
            Assert.Equal(Vector3.One, go.Transform.LocalScale);
        }
    }
}
