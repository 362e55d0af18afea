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

        // The missions results screen's claim: built now and woken when that screen first shows.
        var missions = HudFactory.Canvas("MissionsClaimCanvas", 26);
        HudFactory.Dim(missions.transform);
        controller.missionsV2ClaimMoneyManager = ClaimPanelFactory.Build(missions.transform, "ClaimPanel", Vector2.zero);
        missions.gameObject.SetActive(false);

        ClaimPanelFactory.BuildMoneyChange();
    }
}
