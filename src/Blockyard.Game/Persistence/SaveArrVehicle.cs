using System.Numerics;

namespace Blockyard.Game;

/// <summary>
/// The record a vehicle file holds. Block entry i is <see cref="nameBlock"/>[i], <see cref="pos"/>[i] and the
/// four rotation lists at i; entry 0 is the core block. The k-th functional block among the entries (wheel,
/// steering hinge, flight, mechanical or weapon behaviour) owns <see cref="reverse"/>[k] and
/// <see cref="blockSetting"/>[k]. Fields are in file order.
/// </summary>
public sealed class SaveArrVehicle
{
    public int totalBlock;
    /// <summary>Template names under "Blocks/".</summary>
    public List<string> nameBlock = new();
    /// <summary>World positions, stored unrounded.</summary>
    public List<Vector3> pos = new();
    /// <summary>World rotation components, each rounded to two places (halves to even).</summary>
    public List<float> rotX = new();
    public List<float> rotY = new();
    public List<float> rotZ = new();
    public List<float> rotW = new();
    /// <summary>One per functional block, in entry order.</summary>
    public List<bool> reverse = new();
    /// <summary>One per functional block, in the same order as <see cref="reverse"/>.</summary>
    public List<UIgame.SaveLoadBlockSetting> blockSetting = new();

    /// <summary>Appends a block entry: its name, its position as it is and its rotation rounded as the file keeps it.</summary>
    public void AddBlock(string name, Vector3 position, Quaternion rotation)
    {
        nameBlock.Add(name);
        pos.Add(position);
        rotX.Add(VehicleJson.RoundRotation(rotation.X));
        rotY.Add(VehicleJson.RoundRotation(rotation.Y));
        rotZ.Add(VehicleJson.RoundRotation(rotation.Z));
        rotW.Add(VehicleJson.RoundRotation(rotation.W));
        totalBlock = nameBlock.Count;
    }

    /// <summary>Appends the reverse flag and settings of the functional block just added.</summary>
    public void AddSettings(bool reversed, UIgame.SaveLoadBlockSetting setting)
    {
        reverse.Add(reversed);
        blockSetting.Add(setting);
    }

    /// <summary>The stored rotation of entry i, as the rebuild applies it.</summary>
    public Quaternion Rotation(int i) => new(rotX[i], rotY[i], rotZ[i], rotW[i]);
}
