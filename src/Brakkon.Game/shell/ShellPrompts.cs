/*
 * Finds hint labels by path under the HUD or menu canvas, gives each a text-table template, and
 * attaches a BindingPrompt that fills the template's holes with glyphs and keeps them current.
 */
using Brakkon.Engine;

namespace Vantor;

/// <summary>Turns the run HUD's fixed key prompts into prompts that show the player's bindings.</summary>
public static class ShellPrompts
{
    public static void Wire(Brakkon.Game.Hud hud)
    {
        Follow(hud.GameCanvas.transform.Find("HintBar/Hint"), "settings.hint.run", "{0} {1}  steer      {2}  nitro      {3}  mine      {4}  pause",
            GameAction.SteerLeft, GameAction.SteerRight, GameAction.Nitrous, GameAction.Mine, GameAction.Pause);
        Follow(hud.PauseCanvas.transform.Find("Hint/Hint"), "settings.hint.pause", "↑  ↓  move      {0}  press      {1}  resume",
            GameAction.Confirm, GameAction.Pause);
        Follow(hud.NOSButton.transform.Find("Key"), "settings.prompt.key", "{0}", GameAction.Nitrous);
        Follow(hud.MineButton.transform.Find("Key"), "settings.prompt.key", "{0}", GameAction.Mine);
    }

    /// <summary>The menu's hint line follows the bindings too.</summary>
    public static void WireMenu(Transform menuCanvas) =>
        Follow(menuCanvas.Find("HintBar/Hint"), "settings.hint.menu", "{0} {1}  choose a car      ↑  ↓  Tab  move      {2}  press      {3}  quit",
            GameAction.SteerLeft, GameAction.SteerRight, GameAction.Confirm, GameAction.Back);

    /// <summary>
    /// Hole {n} takes actions[n], so the order of the actions must suit the template in both
    /// languages: in the run hint, {2} shows Nitrous.
    /// </summary>
    private static void Follow(Transform? label, string key, string english, params GameAction[] actions)
    {
        var localized = label?.GetComponent<TextLocalized>();
        // A label that is not found or has no TextLocalized is skipped; the other prompts are
        // still wired.
        if (label is null || localized is null)
        {
            return;
        }

        localized.Set(TextTable.Get(key, english));
        var prompt = label.gameObject.AddComponent<BindingPrompt>();
        // Refresh returns early until the label is set; a later Update then fills the holes, as
        // the stored version starts at -1.
        prompt.label = localized;
        prompt.actions = actions;
    }
}
