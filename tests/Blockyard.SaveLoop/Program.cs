using System.Numerics;
using Blockyard.Engine;
using Blockyard.Game;

// Saves three vehicles and the preferences over and over in the data folder given, each save a little
// different from the one before, until it is killed. "ready" on standard output after the first round.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Blockyard.SaveLoop DATA_FOLDER");
    return 2;
}
Log.ConsoleEnabled = false;
DataFolder.Path = args[0];
for (int i = 0; ; i++)
{
    var vehicle = new SaveArrVehicle();
    vehicle.AddBlock("Cabin", Vector3.Zero, Quaternion.Identity);
    for (int k = 0; k < 2 + i % 40; k++) vehicle.AddBlock("Cube", new Vector3(0f, 1f + k, 0f), Quaternion.Identity);
    VehicleStore.SaveArrData(vehicle, "car_" + i % 3);
    Prefs.Batch(() =>
    {
        Prefs.SetInt("plCoins", i);
        Prefs.SetString("note", new string('x', i % 500));
    });
    if (i == 2) Console.WriteLine("ready");
}
