using PastaKitchen.Flow;
using PastaKitchen.Platform;
using PastaKitchen.Steps;
using PastaKitchen.Tests.Host;

namespace PastaKitchen.Tests.Flow;

public class FinalSceneTests
{
    [Fact]
    public void Smoke()
    {
        var game = new TestGame(scene: 8, pasta: 2);
        Assert.Equal("9. Final Scene", game.Scene);
        game.Seconds(2);
        Assert.NotNull(game.Engine.Find("homeButton"));
    }
}
