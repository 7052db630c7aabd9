using Quelto.Engine;

namespace Quelto.Interface;

/// <summary>Marks a player's floating panel, for the volumes that snap it into place.</summary>
public sealed class SimplePanel : Behaviour { }
