using Quelto.Engine;

namespace Quelto.Embodiment.Content;

/// <summary>Which drink a bottle holds; the first flag set, in field order, wins.</summary>
public sealed class BottleReference : Behaviour
{
    public bool Beer;
    public bool LiquerBlue;
    public bool GinStone;
    public bool LiquerRed;
    public bool Spirit;
    public bool WhiteWine;
    public bool RedWine;
}
