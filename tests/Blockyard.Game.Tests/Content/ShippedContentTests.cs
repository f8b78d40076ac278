/*
 * Loads the shipped templates, the sample car and the shop mechanisms through the same asset and
 * vehicle readers the game uses. Each test first registers the game's assembly, since templates
 * name component types that live there. The vehicle reader is handed a lookup that says whether a
 * block name has a template under Blocks/, so an unknown name keeps the result from being whole.
 */
using Blockyard.Engine;

namespace Blockyard.Game.Tests.Content;

/// <summary>Everything that ships loads: a misspelt field or a dangling reference in content/ fails here, not in play.</summary>
public class ShippedContentTests
{
    [Fact]
    public void Every_shipped_template_loads_against_the_game_and_engine_components()
    {
        Log.ConsoleEnabled = false;
        Engine.Assets.RegisterComponentAssembly(typeof(Building).Assembly);
        var errors = Engine.Assets.ValidateAll();
        // The joined errors become the failure message, so one run lists every broken template.
        Assert.True(errors.Count == 0, string.Join(Environment.NewLine, errors));
        // Without this, an empty or misplaced content folder would pass with no errors to report.
        Assert.NotEmpty(Engine.Assets.LoadAll<Template>("Blocks"));
    }

    [Fact]
    public void The_shipped_car_reads_whole_with_every_template_it_names()
    {
        Engine.Assets.RegisterComponentAssembly(typeof(Building).Assembly);
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Play", "car.json"));
        var result = VehicleJson.Read(text, name => Engine.Assets.Load<Template>("Blocks/" + name) != null);
        Assert.True(result.Whole, result.Error);
        Assert.Equal(result.Vehicle!.totalBlock, result.Entries);
    }
    [Fact]
    public void The_ready_made_mechanisms_are_named_in_shop_order_read_whole_and_each_has_its_picture()
    {
        Engine.Assets.RegisterComponentAssembly(typeof(Building).Assembly);
        var shop = SaveLoadData.ShopMechanisms();
        Assert.True(shop.Count >= 7, $"{shop.Count} mechanisms");
        for (int i = 0; i < shop.Count; i++)
        {
            // Ties position to name: the entry at index i must carry the name the store gives to
            // i.
            Assert.Equal(VehicleStore.MechanismName(i), shop[i].Name);
            var result = VehicleJson.Read(shop[i].Text, name => Engine.Assets.Load<Template>("Blocks/" + name) != null);
            Assert.True(result.Whole, $"{shop[i].Name}: {result.Error}");
            var icon = Engine.Assets.Load<Texture2D>(SaveLoadData.ShopIconFolder + shop[i].Name);
            Assert.NotNull(icon);
            Assert.Equal((200, 200), (icon.Width, icon.Height));
        }
    }
}
