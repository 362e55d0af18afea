using Brakkon.Engine;
using Vantor;

namespace Brakkon.Game;

public static partial class MainScene
{
    /// <summary>The run end's save-me popup (the claim panel beside the result panel is wired by the claim).</summary>
    static partial void WireRunEnd(MainSceneContext ctx)
    {
        var controller = ctx.Controller;
        controller.SaveMePopup = SaveMePopupFactory.Build(controller).gameObject;
    }
}
