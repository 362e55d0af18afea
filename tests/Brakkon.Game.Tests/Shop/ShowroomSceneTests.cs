/*
 * Boots the whole game in a host, feeds it key taps, steering and UI clicks, and checks the
 * showroom, the car shop and the character picker against the roster and the stored choice. Each
 * test calls Boot on the host made in the constructor, then acts, steps frames so that the game
 * can react, and asserts. Preferences go to a temporary folder that outlives a host, which lets
 * one test dispose its host, build another and read back what was saved. The preferences, the
 * language index and the scene singletons are static, so the class sits in the Statics collection,
 * whose tests xUnit does not run in parallel with each other.
 */
using Brakkon.Engine;
using Brakkon.Game.Art;
using Brakkon.Game.Tests.Gameplay;
using Vantor;

namespace Brakkon.Game.Tests.Shop;

/// <summary>The showroom and the character picker in the real menu scene, played as a player would.</summary>
[Collection("Statics")]
public sealed class ShowroomSceneTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each one gets its own folder and starts from
    /// an empty store.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("brakkon-showroom-").FullName;
    private readonly FakeInput _input = new();
    /// <summary>
    /// Not readonly, because the restart test swaps in a second host; Dispose then releases
    /// whichever host is current.
    /// </summary>
    private GameHost _host;

    public ShowroomSceneTests()
    {
        _host = NewHost();
    }

    /// <summary>
    /// Runs in the constructor and again in the restart test. Both hosts get the same DataFolder,
    /// so the second one finds the choices saved under the first.
    /// </summary>
    private GameHost NewHost()
    {
        var host = new GameHost(new HostOptions { EchoLog = false, Seed = 9, DataFolder = _dir });
        host.AddInputSource(_input);
        SecurePrefs.Configure(TestKeys.StoreKey, TestKeys.NameIv);
        // The index is static and may hold another test's language; index 1 is English, which the
        // "Win mission" check depends on.
        LanguageManager.currentLanguageIndex = 1;
        return host;
    }

    /// <summary>
    /// The folder goes last, after the preferences and the host that were using it have let go.
    /// </summary>
    public void Dispose()
    {
        SecurePrefs.Unload();
        _host.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// The showroom instance is there only once the registered game has run some frames, so it must
    /// be read after the stepping and not before.
    /// </summary>
    private PlayerCharacterShowRoomAI Boot()
    {
        GameSetup.Register(_host, new GameLaunch { Language = "en" });
        _host.StepFrames(5);
        return PlayerCharacterShowRoomAI.Instance!;
    }

    private void Tap(string button) => _input.Tap(_host, button);

    /// <summary>
    /// Holds the axis for two frames and then centres it for two. The release makes a second call
    /// count as a new push: two calls with -1 move the picker by exactly two characters.
    /// </summary>
    private void Steer(float axis)
    {
        _input.Steer = axis;
        _host.StepFrames(2);
        _input.Steer = 0f;
        _host.StepFrames(2);
    }

    /// <summary>
    /// False both when nothing is found at the path and when the object is there but it or a parent
    /// is inactive.
    /// </summary>
    private static bool Shown(string path) => EventSystem.FindByPath(path) is { } go && go.activeInHierarchy;

    [Fact]
    public void Every_character_and_car_has_its_picture_and_list_entry()
    {
        var showroom = Boot();
        var roster = CharacterRoster.Current;
        Assert.True(roster.Count >= 6);
        Assert.Equal(roster.Count, showroom.characterRecords.Count);
        for (var i = 0; i < roster.Count; i++)
        {
            var record = showroom.characterRecords[i];
            Assert.Equal(i, record.CharacterIndex);
            // Each entry needs the reference back to its showroom, along with its own index, to
            // report a press to the right place.
            Assert.Same(showroom, record.PlayerCharacterShowRoomAIScript);
            Assert.Same(roster.Thumbnails[i], record.CharacterImage!.sprite);
            var details = showroom.CharactersObjects[i].GetComponent<CharacterSpecs>()!;
            Assert.Same(roster.Thumbnails[i], details.CharacterSprite);
        }

        // No two characters look alike in the list.
        var pictures = roster.Thumbnails.Select(s => string.Join(",", ((Texture2D)s.texture!).GetPixels32().Select(c => c.GetHashCode()))).ToList();
        Assert.Equal(pictures.Count, pictures.Distinct().Count());

        // The catalogue the missions screens read holds the same characters in the same order.
        var holder = Resources.Load<ShopItemsHolder>(ShopItemsHolder.ResourceName)!;
        Assert.Equal(roster.Count, holder.characters.Length);
        Assert.All(holder.characters.Select((c, i) => (c, i)), e => Assert.Same(roster.Thumbnails[e.i], e.c.GetComponent<CharacterSpecs>()!.CharacterSprite));

        var shop = VtrGameController.instance!.shopMenu!;
        Assert.Equal(shop.items.Length, shop.carRecords.Count);
        for (var i = 0; i < shop.items.Length; i++)
        {
            var car = shop.carRecords[i];
            Assert.Equal(i, car.CarIndex);
            Assert.Same(shop, car.VtrShopScript);
            Assert.Same(shop.items[i].CarSprite, car.CarImage!.sprite);
        }

        // Goes through the list entry rather than the shop, to show that its stored index and shop
        // reference lead to the selection.
        shop.carRecords[3].CarPressedButton();
        Assert.Equal(3, shop.currentItem);
        Assert.Empty(_host.Exceptions);
    }

    [Fact]
    public void The_picker_opens_from_the_menu_browses_with_the_keys_and_closes_on_escape()
    {
        var showroom = Boot();
        Assert.True(Shown("Shop/MenuCanvas/CharacterButton"));
        Tap(ShowroomFactory.OpenButton);
        _host.StepFrames(2);
        Assert.True(CharacterPicker.HoldsKeys);
        Assert.True(Shown("CharacterCanvas/CharacterPanel/SelectButton"));
        Assert.True(showroom.AtCharacterPose);
        Assert.Equal("SelectButton", EventSystem.current.currentSelectedGameObject!.name);
        var shop = VtrGameController.instance!.shopMenu!;
        // Kept so that the steering below can be shown to move only the characters while the
        // picker is open.
        var car = shop.currentItem;

        // Left from character 0 wraps to the last (free) character; the cars stay put.
        Steer(-1f);
        Assert.Equal(CharacterRoster.Current.Count - 1, showroom.currentCharacterIndex);
        Assert.Equal(car, shop.currentItem);
        // With six characters the two pushes go from 0 to 5 and then to 4. Character 4 would be
        // locked, so the select button gives way to the message and the focus has to move to the
        // back button.
        Steer(-1f);
        Assert.Equal(CharacterRoster.Current.Count - 2, showroom.currentCharacterIndex);
        Assert.False(Shown("CharacterCanvas/CharacterPanel/SelectButton"));
        Assert.True(Shown("CharacterCanvas/CharacterPanel/LockedText"));
        Assert.Equal("BackButton", EventSystem.current.currentSelectedGameObject!.name);
        // Only the start of the text is checked, since the mission number depends on the game's
        // mission data.
        Assert.Contains("Win mission ", EventSystem.FindByPath("CharacterCanvas/CharacterPanel/LockedText")!.GetComponent<Text>()!.text);

        // Escape closes the picker, not the game: no quit prompt, and the locked character gave way.
        Tap("Cancel");
        _host.StepFrames(2);
        // Holds whether the canvas is not found at all or is found inactive.
        Assert.False(EventSystem.FindByPath("CharacterCanvas") is { } canvas && canvas.activeInHierarchy);
        Assert.False(EngineObject.FindObjectOfType<QuitPrompt>(includeInactive: true)!.IsOpen);
        Assert.Equal(0, showroom.currentCharacterIndex);
        Assert.Equal(0, SecurePrefs.GetInt(StoredKeys.CharacterKeyIndex, 0));
        Assert.Equal("Play", EventSystem.current.currentSelectedGameObject!.name);
        Assert.Empty(_host.Exceptions);
    }

    /// <summary>
    /// Follows one choice through all its uses: the stored index, the runner on foot, the ragdoll
    /// after being caught, and the walker after a restart.
    /// </summary>
    [Fact]
    public void The_chosen_character_is_the_runner_and_the_ragdoll_of_the_run_and_survives_a_restart()
    {
        var showroom = Boot();
        var last = CharacterRoster.Current.Count - 1;
        // A guard for the rest of the test: on an empty store the last character can be selected
        // only because its design is free.
        Assert.True(CharacterRoster.Current.Designs[last].Free);
        Assert.True(EventSystem.Click("Shop/MenuCanvas/CharacterButton"));
        _host.StepFrames(2);
        Assert.True(EventSystem.Click("CharacterCanvas/CharacterPanel/CharacterList/Character" + last));
        _host.StepFrames(1);
        Assert.True(EventSystem.Click("CharacterCanvas/CharacterPanel/SelectButton"));
        _host.StepFrames(2);
        Assert.Equal(last, SecurePrefs.GetInt(StoredKeys.CharacterKeyIndex, 0));
        var name = CharacterRoster.Current.Designs[last].Name;

        Assert.True(EventSystem.Click("Shop/MenuCanvas/Play"));
        _host.Step(3f);
        var controller = VtrGameController.instance!;
        Assert.True(controller.gameStarted);
        Assert.False(showroom.PlayerCharacter!.activeSelf);
        Assert.False(showroom.CopCharacter!.activeSelf);
        // Losing the health puts the player on foot and changes what playerObject refers to, so it
        // is read from the controller again afterwards. The "(Clone)" in the names is the suffix
        // that instantiating a template adds.
        controller.playerObject!.ChangeHealth(-100f);
        _host.StepFrames(2);
        Assert.True(controller.IsPlayerOnFoot);
        Assert.Equal("PlayerCharacter" + name + "(Clone)", controller.playerObject!.name);

        _host.Step(2.5f);
        var runner = controller.playerObject!;
        // Placed on the runner's own position so that the catch, and with it the ragdoll, follows
        // within half a second.
        EngineObject.Instantiate(CharacterAssets.Current.JumpingCop, runner.transform.position, Quaternion.identity);
        _host.Step(0.5f);
        Assert.True(EngineObject.IsAlive(controller.LastRagdoll));
        Assert.Equal("PlayerRagdoll" + name + "(Clone)", controller.LastRagdoll.name);
        Assert.Empty(_host.Exceptions);

        // The next start shows the same character on the walker and hands it to the run.
        _host.Step(1f);
        // The old host and the loaded preferences must both go before NewHost, so that the index
        // checked below comes from the folder and not from memory.
        _host.Dispose();
        SecurePrefs.Unload();
        _host = NewHost();
        var again = Boot();
        Assert.Equal(last, again.currentCharacterIndex);
        Assert.True(again.CharactersObjects[last].activeSelf);
        Assert.Same(CharacterRoster.Current.Running(last), CharacterSwitcherManager.Instance!.CurrentPlayerRunning);
    }

    [Fact]
    public void Back_in_the_menu_after_a_run_the_walk_starts_again_with_the_cop_a_second_later()
    {
        var showroom = Boot();
        Assert.True(EventSystem.Click("Shop/MenuCanvas/Play"));
        _host.Step(3f);
        Assert.False(showroom.PlayerCharacter!.activeSelf);
        VtrGameController.instance!.BUTTON_BackToMainMenu();
        _host.Step(2f);
        Assert.True(GameObject.Find("Shop/MenuCanvas/Play"));
        Assert.True(showroom.PlayerCharacter.activeSelf);
        // That makes 3.5 seconds since the return, time enough for the walk to restart and for the
        // cop's one-second delay to pass.
        _host.Step(1.5f);
        Assert.True(showroom.CopCharacter!.activeSelf);
        // A gap of more than one unit shows the cop trailing the walker instead of standing on it.
        Assert.True(Vector3.Distance(showroom.PlayerCharacter.transform.position, showroom.CopCharacter.transform.position) > 1f);
        Assert.Empty(_host.Exceptions);
    }

    [Fact]
    public void A_replay_at_once_rebuilds_the_showroom_without_the_cop_and_keeps_the_runner()
    {
        var first = Boot();
        // The last character is free, so closing the selection stores it as the choice that the
        // replay must pick up.
        first.ChangeCharacterByIndex(CharacterRoster.Current.Count - 1);
        first.CloseCharacterSelection();
        VtrGameController.instance!.shopMenu!.RestartLevelAndReplay();
        _host.Step(0.5f);
        var showroom = PlayerCharacterShowRoomAI.Instance;
        Assert.NotNull(showroom);
        // A different instance, and just one in the scene, means the level was really rebuilt and
        // the old showroom is gone.
        Assert.NotSame(first, showroom);
        Assert.Single(EngineObject.FindObjectsOfType<PlayerCharacterShowRoomAI>());
        // Well past the second after which the cop normally appears, so its absence is due to the
        // replay and not to timing.
        _host.Step(3f);
        Assert.True(VtrGameController.instance!.gameStarted);
        Assert.False(showroom.CopCharacter!.activeSelf);
        Assert.Same(CharacterRoster.Current.Running(CharacterRoster.Current.Count - 1), CharacterSwitcherManager.Instance!.CurrentPlayerRunning);
        Assert.Empty(_host.Exceptions);
    }

    [Fact]
    public void A_run_that_starts_with_a_locked_character_shown_drives_the_selected_one()
    {
        var showroom = Boot();
        VtrGameController.instance!.shopMenu!.CharacterSelectionButtonPressed();
        _host.StepFrames(2);
        // Character 1 is locked on an empty store, so it can be shown while 0 stays the selected
        // one.
        showroom.ChangeCharacterByIndex(1);
        Assert.False(PlayerCharacterShowRoomAI.IsUnlocked(1));
        // The run starts from elsewhere (a mission, the autopilot) while the picker is up.
        VtrGameController.instance!.GetComponent<RunFlow>()!.StartEndless(MainScene.DefaultMap);
        _host.Step(3f);
        Assert.False(EventSystem.FindByPath("CharacterCanvas") is { } canvas && canvas.activeInHierarchy);
        Assert.Same(CharacterRoster.Current.Running(0), CharacterSwitcherManager.Instance!.CurrentPlayerRunning);
        var camera = VtrGameController.instance.gameIsometricCamera!;
        // The open picker had moved the camera to the character pose; the run needs it back at its
        // place for the car.
        Assert.Equal(MainScene.CarCameraLocalPosition, camera.localPosition);
        Assert.Empty(_host.Exceptions);
    }
}
