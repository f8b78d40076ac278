using Blockyard.Engine;

namespace Blockyard.Game;

/// <summary>Saves the vehicle to a file and rebuilds vehicles from files.</summary>
public sealed class SaveLoadData : Component
{
}
