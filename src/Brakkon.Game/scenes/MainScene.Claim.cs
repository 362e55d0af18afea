using Brakkon.Engine;

namespace Brakkon.Game;

public static partial class MainScene
{
    static partial void WireClaim(MainSceneContext ctx)
    {
        var controller = ctx.Controller;
        var over = ctx.Hud.GameOverCanvas.transform;

        // Beside the result panel, reached from Menu by the arrows; once claimed, the focus goes back to Retry.
        var endless = ClaimPanelFactory.Build(over, "ClaimPanel", new Vector2(460f, 40f));
        endless.focusAfterClaim = ctx.Hud.RetryButton;
        controller.endlessClaimMoneyManager = endless;

        // The missions' claim is part of their results screen (MissionResultsFactory), woken when it first shows.

        ClaimPanelFactory.BuildMoneyChange();
    }
}
