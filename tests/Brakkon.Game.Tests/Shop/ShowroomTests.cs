/*
 * Checks the showroom's own rules on a small hand-wired scene: the walk with the cop behind it,
 * which character is shown, selected or locked, the unlock message and the camera moves. Each test
 * creates a ShowroomFixture, which sets up the host and the static preferences first, then the
 * character manager, then the showroom, and activates each of the two only when its fields are
 * filled. The test then steps frames, calls the showroom or one of its list entries, and compares
 * the result with the fixture's objects by reference. Anything a test wants stored before the
 * showroom wakes goes in through the beforeWake callback.
 */
using Brakkon.Engine;
using Brakkon.Game.Tests.Gameplay;
using MissionSystemV2;
using Vantor;

namespace Brakkon.Game.Tests.Shop;

/// <summary>
/// A showroom built in code: four characters with stand-in models (0 unlocked), a square path, a camera and its
/// two poses, a list template and the character manager, as a scene builder would wire them.
/// </summary>
internal sealed class ShowroomFixture : IDisposable
{
    public readonly GameHost Host;
    public readonly PlayerCharacterShowRoomAI Showroom;
    public readonly CharacterSwitcherManager Manager;
    /// <summary>
    /// Indexed by character, like Ragdolls. The tests compare these with what the manager hands
    /// out, to tell which character a run would get.
    /// </summary>
    public readonly GameObject[] Running;
    public readonly GameObject[] Ragdolls;
    public readonly Text LockedText;
    public readonly GameObject SelectButton;
    /// <summary>
    /// The showroom reads this same list through missionsSource, so a mission added after
    /// construction still counts.
    /// </summary>
    public readonly List<Mission> Missions = new();

    /// <summary>
    /// The speed is in units per second. The callback runs once the preferences are usable but
    /// before the manager or the showroom exists, so what it stores looks like the leftovers of an
    /// earlier session.
    /// </summary>
    public ShowroomFixture(int frameRate = 60, float speed = 2f, int characters = 4, Action? beforeWake = null)
    {
        Host = new GameHost(new HostOptions { EchoLog = false, FrameRate = frameRate, Seed = 3 });
        // Must come before beforeWake, whose callbacks write to the preferences.
        SecurePrefs.Configure(TestKeys.StoreKey, TestKeys.NameIv);
        LanguageManager.currentLanguageIndex = 1; // English, whatever an earlier test left
        beforeWake?.Invoke();

        var managerGo = new GameObject("CharacterManager");
        // Kept inactive while the component is added and its defaults are set, so that it does not
        // wake with empty fields.
        managerGo.SetActive(false);
        Manager = managerGo.AddComponent<CharacterSwitcherManager>();
        Manager.defaultPlayerIdle = GameObject.CreateTemplate("DefaultIdle");
        Manager.defaultPlayerRunning = GameObject.CreateTemplate("DefaultRunning");
        Manager.defaultPlayerRagdoll = GameObject.CreateTemplate("DefaultRagdoll");
        // The manager is live before the showroom wakes, because the showroom passes the selected
        // character's models to it.
        managerGo.SetActive(true);

        var go = new GameObject("Showroom");
        // Inactive until the last line of the constructor: waking earlier would run the showroom
        // without its path, models, camera or list template.
        go.SetActive(false);
        Showroom = go.AddComponent<PlayerCharacterShowRoomAI>();
        Showroom.speed = speed;
        Showroom.TurnSpeed = 720f;
        // A square with sides of 6 units, so one lap is 24 units and takes 12 seconds at the
        // default speed of 2.
        var corners = new[] { new Vector3(0f, 0f, 0f), new Vector3(6f, 0f, 0f), new Vector3(6f, 0f, 6f), new Vector3(0f, 0f, 6f) };
        Showroom.PathPoints = corners.Select((p, i) =>
        {
            var point = GameObject.CreateChild("Point" + i, go.transform);
            point.transform.position = p;
            return point;
        }).ToArray();
        Showroom.PlayerCharacter = GameObject.CreateChild("Walker", go.transform);
        Showroom.CopCharacter = GameObject.CreateChild("Cop", go.transform);
        // Starts hidden, so a test that finds the cop active knows the showroom brought it in.
        Showroom.CopCharacter.SetActive(false);
        Running = new GameObject[characters];
        Ragdolls = new GameObject[characters];
        Showroom.CharactersObjects = new GameObject[characters];
        for (var i = 0; i < characters; i++)
        {
            var model = GameObject.CreateChild("Character" + i, Showroom.PlayerCharacter.transform);
            var details = model.AddComponent<CharacterSpecs>();
            Running[i] = GameObject.CreateTemplate("PlayerCharacter" + i);
            Ragdolls[i] = GameObject.CreateTemplate("PlayerRagdoll" + i);
            details.CharacterRunning = Running[i];
            details.CharacterRagdoll = Ragdolls[i];
            // All models start hidden; the one found active later is the one the showroom chose to
            // show.
            model.SetActive(false);
            Showroom.CharactersObjects[i] = model;
        }

        var camera = new GameObject("Camera");
        Showroom.CameraShop = camera;
        // Left at the origin with no rotation, as is the camera itself. The camera test relies on
        // that when it expects a return to zero.
        Showroom.CarSelectionCamPos = new GameObject("CarPose");
        Showroom.CamPos = new GameObject("CharacterPose");
        // Differs from the car pose in both position and rotation, so a move that handled only one
        // of them would be noticed.
        Showroom.CamPos.transform.SetPositionAndRotation(new Vector3(10f, 5f, 0f), Quaternion.Euler(30f, 90f, 0f));

        var canvas = UIFactory.CreateCanvas("Canvas", 1);
        var list = UIFactory.CreateElement("List", canvas.transform);
        var entry = UIFactory.CreateButton("Entry", list.transform, "");
        var record = entry.gameObject.AddComponent<CharacterImageRecord>();
        record.CharacterImage = entry.GetComponent<Image>();
        // Serves only as the pattern for the list and stays hidden; the showroom makes the records
        // itself, four for four characters.
        entry.gameObject.SetActive(false);
        Showroom.CharacterRecordTemplate = entry.gameObject;
        LockedText = UIFactory.CreateText("Locked", canvas.transform, "", 20);
        Showroom.characterLockedText = LockedText;
        SelectButton = UIFactory.CreateButton("Select", canvas.transform, "SELECT").gameObject;
        Showroom.selectCharacterButton = SelectButton;
        // Arabic first, then English. The star gives way to the number of the mission that unlocks
        // the character, so mission 7 reads "Win mission 7 to unlock".
        Showroom.lockedString = new LocalizedString("اربح المهمة * لفتحها", "Win mission * to unlock");
        Showroom.missionsSource = () => Missions;
        go.SetActive(true);
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>
/// Shares its collection with the menu scene tests, because both write the static preferences and
/// language index and would disturb each other if run in parallel.
/// </summary>
[Collection("Statics")]
public sealed class ShowroomTests
{
    /// <summary>Where the walker was on each frame, to find where it was one second before the cop.</summary>
    private static List<(float Time, Vector3 Position)> Track(ShowroomFixture f, Transform who, float seconds)
    {
        var track = new List<(float, Vector3)>();
        // Rounded to whole frames: 0.9 seconds at 144 frames per second is 129.6, so 130 frames
        // are run.
        var frames = (int)Math.Round(seconds * f.Host.Options.FrameRate);
        for (var i = 0; i < frames; i++)
        {
            f.Host.StepFrames(1);
            track.Add((Time.time, who.position));
        }

        return track;
    }

    /// <summary>
    /// The cases vary frame rate and speed separately, so a delay counted in frames or in distance
    /// instead of seconds would fail at least one of them.
    /// </summary>
    [Theory]
    [InlineData(60, 2f)]
    [InlineData(30, 2f)]
    [InlineData(60, 5f)]
    [InlineData(144, 1f)]
    public void The_cop_walks_the_walkers_path_one_second_behind_it_and_loops_with_it(int frameRate, float speed)
    {
        using var f = new ShowroomFixture(frameRate, speed);
        var walker = f.Showroom.PlayerCharacter!.transform;
        var cop = f.Showroom.CopCharacter!;

        // Before the second is up the cop is not there.
        var first = Track(f, walker, 0.9f);
        Assert.False(cop.activeSelf);

        // Long enough for the walker to go round the 24-unit square and start again.
        var walk = first.Concat(Track(f, walker, 26f / speed)).ToList();
        Assert.True(cop.activeSelf);
        // The distance covered in one frame, such as 2 / 60 = 0.033 units; it sets the scale of
        // the tolerances below.
        var step = speed / frameRate;
        var copTrack = new List<(float Time, Vector3 Position)>();
        for (var i = 0; i < 60; i++)
        {
            f.Host.StepFrames(1);
            copTrack.Add((Time.time, cop.transform.position));
            // The walker must be recorded here too. At 30 frames per second this loop lasts two
            // seconds, so its second half looks back at positions from the loop itself.
            walk.Add((Time.time, walker.position));
        }

        foreach (var (time, position) in copTrack)
        {
            // Takes the sample nearest to one second earlier, since frame times need not fall
            // exactly on it.
            var then = walk.MinBy(w => MathF.Abs(w.Time - (time - 1f)));
            // Allows two and a half frames of travel plus a little for rounding: about 0.084 units
            // at speed 2 and 60 frames per second.
            Assert.True(Vector3.Distance(then.Position, position) <= 2.5f * step + 1e-3f,
                $"at {time:0.00}s the cop is at {position}, the walker was at {then.Position} a second before");
        }

        // The walker went past the last point and back to the first: it was near the start again.
        Assert.Contains(walk.Skip(frameRate * 2), w => Vector3.Distance(w.Position, Vector3.zero) < step * 2f);
    }

    [Fact]
    public void After_a_replay_at_once_the_cop_stays_away()
    {
        // The flag has to be in the store before the showroom wakes, hence the callback.
        using var f = new ShowroomFixture(beforeWake: () => SecurePrefs.SetInt(StoredKeys.ReplayAtOnce, 1));
        // Three times the cop's usual delay, so a cop that was merely late would be seen by now.
        f.Host.Step(3f);
        Assert.True(f.Showroom.PlayerCharacter!.activeSelf);
        Assert.False(f.Showroom.CopCharacter!.activeSelf);
    }

    [Fact]
    public void A_fresh_store_unlocks_character_zero_and_shows_it()
    {
        using var f = new ShowroomFixture();
        f.Host.StepFrames(2);
        // The fallback is 0, so reading 1 proves that the unlock was really written to the store.
        Assert.Equal(1, SecurePrefs.GetInt(StoredKeys.CharacterUnlocked(0), 0));
        Assert.Equal(0, f.Showroom.currentCharacterIndex);
        Assert.True(f.Showroom.CharactersObjects[0].activeSelf);
        Assert.Same(f.Running[0], f.Manager.CurrentPlayerRunning);
        Assert.Equal(4, f.Showroom.characterRecords.Count);
    }

    /// <summary>Unlocked characters as stored, the character tapped, and which character is selected after closing.</summary>
    public static TheoryData<int[], int, int> Closing => new()
    {
        { [], 2, 0 },          // locked: the selected one comes back
        { [2], 2, 2 },         // unlocked: it becomes the selected one
        { [1, 3], 2, 0 },
        { [3], 3, 3 },
    };

    /// <summary>
    /// Character 0 is unlocked by the showroom itself on a new store, so it is the selected one in
    /// every case until the tap. With 1 and 3 unlocked and 2 tapped, model 2 is shown but closing
    /// goes back to 0; with 2 unlocked, closing keeps 2.
    /// </summary>
    [Theory]
    [MemberData(nameof(Closing))]
    public void A_locked_character_is_shown_but_cannot_be_chosen(int[] unlocked, int tapped, int selected)
    {
        using var f = new ShowroomFixture(beforeWake: () =>
        {
            foreach (var i in unlocked)
            {
                SecurePrefs.SetInt(StoredKeys.CharacterUnlocked(i), 1);
            }
        });
        // Gives the tapped character a mission that unlocks it; without one there would be no
        // number for the message.
        f.Missions.Add(new Mission { missionNumber = 7, unlockCharacterByIndex = tapped });
        f.Host.StepFrames(2);

        f.Showroom.characterRecords[tapped].CharacterPressedButton();
        var isUnlocked = unlocked.Contains(tapped);
        Assert.True(f.Showroom.CharactersObjects[tapped].activeSelf);
        // The message and the select button exclude each other, so a locked character never offers
        // a way to choose it.
        Assert.Equal(!isUnlocked, f.LockedText.gameObject.activeSelf);
        Assert.Equal(isUnlocked, f.SelectButton.activeSelf);
        if (!isUnlocked)
        {
            Assert.Equal("Win mission 7 to unlock", f.LockedText.text);
        }

        // Closing is the step that settles the choice: the stored index, the shown index and the
        // manager's two models must agree after it.
        f.Showroom.CloseCharacterSelection();
        Assert.Equal(selected, SecurePrefs.GetInt(StoredKeys.CharacterKeyIndex, 0));
        Assert.Equal(selected, f.Showroom.currentCharacterIndex);
        Assert.Same(f.Running[selected], f.Manager.CurrentPlayerRunning);
        Assert.Same(f.Ragdolls[selected], f.Manager.CurrentPlayerRagdoll);
    }

    [Theory]
    [InlineData(3, false, 0)] // locked: the run gets character 0
    [InlineData(3, true, 3)]
    [InlineData(99, false, 0)] // not a character at all
    [InlineData(-5, false, 0)]
    public void A_stored_choice_the_player_cannot_have_falls_back_to_character_zero(int stored, bool unlockedBefore, int shown)
    {
        using var f = new ShowroomFixture(beforeWake: () =>
        {
            // A store that already went through the first unlock: the stored choice is not unlocked for free.
            SecurePrefs.SetInt(StoredKeys.CharacterUnlocked(0), 1);
            SecurePrefs.SetInt(StoredKeys.CharacterKeyIndex, stored);
            if (unlockedBefore)
            {
                SecurePrefs.SetInt(StoredKeys.CharacterUnlocked(stored), 1);
            }
        });
        f.Host.StepFrames(2);
        Assert.Equal(shown, f.Showroom.currentCharacterIndex);
        // An index outside the list must change nothing: the character shown before the call is
        // still shown and still the one handed to the manager.
        f.Showroom.ChangeCharacterByIndex(-1);
        Assert.Equal(shown, f.Showroom.currentCharacterIndex);
        Assert.Same(f.Running[shown], f.Manager.CurrentPlayerRunning);
        Assert.Empty(f.Host.Exceptions);
    }

    [Fact]
    public void The_locked_message_follows_the_language()
    {
        using var f = new ShowroomFixture();
        f.Missions.Add(new Mission { missionNumber = 12, unlockCharacterByIndex = 2 });
        f.Host.StepFrames(2);
        // The language index is static, so it is put back in the finally block even when an
        // assertion fails.
        var before = LanguageManager.currentLanguageIndex;
        try
        {
            f.Showroom.ChangeCharacterByIndex(2);
            Assert.Equal("Win mission 12 to unlock", f.LockedText.text);
            // Created only after the English message is on screen, so the later Arabic text must
            // come from a refresh and not from the first display.
            var languages = new GameObject("Languages").AddComponent<LanguageManager>();
            languages.Languages = LanguageManager.DefaultLanguages();
            f.Host.StepFrames(1);
            languages.PickLanguageButtonWithoutPromo("ar");
            f.Host.StepFrames(1);
            // The expected text is built with the number already in place and only then passed
            // through TryFixArabic, which works on the whole string.
            Assert.Equal("اربح المهمة 12 لفتحها".TryFixArabic(), f.LockedText.text);
        }
        finally
        {
            LanguageManager.currentLanguageIndex = before;
        }
    }

    [Fact]
    public void A_character_no_mission_unlocks_logs_an_error_and_keeps_its_message()
    {
        // The mission list stays empty here, so no mission can supply a number for character 3.
        using var f = new ShowroomFixture();
        f.Host.StepFrames(2);
        // A marker text: finding it unchanged shows that the showroom left the message alone,
        // though it still displays it for the locked character.
        f.LockedText.text = "before";
        f.Showroom.ChangeCharacterByIndex(3);
        Assert.Equal("before", f.LockedText.text);
        Assert.True(f.LockedText.gameObject.activeSelf);
    }

    [Fact]
    public void The_camera_settles_on_the_character_pose_and_comes_back_to_the_car_pose()
    {
        using var f = new ShowroomFixture();
        var cam = f.Showroom.CameraShop!.transform;
        f.Host.StepFrames(2);
        f.Showroom.LerpToCharacterSelection();
        // Long enough for the eased move to end; the checks then allow only a thousandth of a unit
        // and a tenth of a degree.
        f.Host.Step(8f);
        Assert.True(Vector3.Distance(cam.position, f.Showroom.CamPos!.transform.position) < 1e-3f);
        Assert.True(Quaternion.Angle(cam.rotation, f.Showroom.CamPos.transform.rotation) < 0.1f);

        f.Showroom.LerpToCarSelection();
        // Short enough to leave the camera between the two poses, which is what makes the
        // immediate stop worth checking.
        f.Host.Step(0.2f);
        // A run that starts while the camera is still on its way takes it from the car pose.
        f.Showroom.StopCameraAtCarPose();
        // The car pose was never moved from the origin, so zero and no rotation mean the camera
        // jumped there at once, with no frame stepped.
        Assert.Equal(Vector3.zero, cam.position);
        Assert.True(Quaternion.Angle(cam.rotation, Quaternion.identity) < 0.01f);
        cam.position = new Vector3(1f, 2f, 3f); // the run moves it now; the showroom lets it be
        f.Host.Step(1f);
        // Compared exactly: even a slight pull towards a pose during that second would show.
        Assert.Equal(new Vector3(1f, 2f, 3f), cam.position);
    }
}
