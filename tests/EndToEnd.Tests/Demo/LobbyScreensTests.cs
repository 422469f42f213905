/*
 * Drives the tutorial and the profile screen with simulated clicks and reads the outcome from the
 * Lua table demo_state, the labels and the files in the write folder. Both tests start with
 * EnterLobby, whose firstStart argument decides whether the tutorial's flag file is already there.
 */
using Stagehand.Engine;

namespace EndToEnd.Tests.Demo;

/// <summary>The lobby's own screens: the first-start tutorial, the profile and its switches.</summary>
public class LobbyScreensTests : LobbyTest
{
    [Fact]
    public void First_start_tutorial_lets_only_the_profile_button_through_and_is_not_shown_again()
    {
        EnterLobby(firstStart: true);
        Assert.Equal("shown", Lua("return demo_state.tutorial")[0]);
        // This click has to come before the one on ProfileButton, which ends the tutorial and with
        // it the blocking.
        Click("ServicesButton");
        Assert.False((bool)Lua("return demo_state.profile.shown")[0]);
        Assert.Null(Lua("return demo_state.services_shown")[0]);  // a click outside the hole reached nothing

        Click("ProfileButton");
        Assert.True((bool)Lua("return demo_state.profile.shown")[0], "the click inside the hole did not reach the Profile button");
        Assert.Equal("finished", Lua("return demo_state.tutorial")[0]);
        Assert.True(File.Exists(Path.Combine(EngineApp.persistentDataPath, TutorialFlag)));
        Click("ProfileClose");
        Click("ServicesButton");
        Assert.Equal(true, Lua("return demo_state.services_shown")[0]);  // after the tutorial the other buttons work
    }

    [Fact]
    public void Profile_shows_the_score_in_number_images_keeps_the_best_and_switches_the_sound()
    {
        EnterLobby();
        Keys.Type("one line\n");
        // The score counts lines heard, so the profile is opened only once the typed line has come
        // back from the server.
        Assert.True(RunUntilLine($"{Player}: one line"));
        Click("ProfileButton");
        // Two lines heard (the join and the line) and one sent: 1 * 10 + 2.
        Assert.Equal(12L, Lua("return demo_state.profile.score")[0]);
        Assert.Equal("12", Lua("return host.SceneObject.Find('ScoreDigits'):GetComponent('ImageNum').currentValue")[0]);
        Assert.Equal(12L, Lua("return demo_state.profile.best")[0]);
        Assert.Equal("Best: 12", Label("BestScore"));
        // The file has to exist, or reading it throws, and it must not hold the score as plain
        // digits.
        Assert.DoesNotContain("12", File.ReadAllText(Path.Combine(EngineApp.persistentDataPath, "demo_best_score")));

        Assert.Equal("Music: on", Label("Label"));
        // Both switches start on, so one click each must turn them off, in the SoundManager and in
        // the profile's state alike.
        Click("MusicSwitch");
        Assert.False((bool)Lua("return host.SoundManager.Instance.MusicOn")[0]);
        Click("SoundSwitch");
        Assert.False((bool)Lua("return host.SoundManager.Instance.SfxOn")[0]);
        Assert.Equal((false, false), ((bool)Lua("return demo_state.profile.music")[0], (bool)Lua("return demo_state.profile.sfx")[0]));
    }
}
