/*
 * Takes a loaded tutorial house through the training in one straight sequence of window clicks,
 * pickups, drops, phrases and player placements, with assertions between them. The local function
 * At paces the run: it steps the house until the named step is current, then throws Reached if
 * that is where the caller wants to stop. Play catches that exception and returns, leaving the
 * house, the clock and the settings as the last action left them, so a test can go on from there.
 * Play expects a house whose rules panel is still up, because it first checks for a stopped clock
 * and then clicks Play.
 */
namespace Wraithwatch.Game.Tests.Tutorial;

using System.Numerics;
using WraithEngine.Core;
using WraithEngine.Objects;
using WraithEngine.Rendering;
using Wraithwatch.Ghost;
using Wraithwatch.Journal;
using Wraithwatch.Menus;
using Wraithwatch.Tools;

/// <summary>The player's road through the training, step by step, as a player's presses drive it (headless).</summary>
public static class TutorialRoad
{
    /// <summary>Plays the tutorial from its start up to <paramref name="stopAt"/> (its step current), or to the end.</summary>
    public static void Play(TutorialHouse h, string? stopAt = null)
    {
        // Waits for a step by its class name. With a null stopAt the comparison can't match, so
        // the road runs to its end; otherwise stopAt has to be one of the names passed here.
        void At(string step)
        {
            // On failure the message shows the step actually reached, the windows in the list and
            // the traces without the sound lines, which is usually enough to see where the road
            // stuck.
            Assert.True(h.StepUntil(() => h.stepName == step, 30f), $"not at {step} but {h.stepName}; windows {string.Join(",", h.windows.windows.Select(w => w.windowType))}\n" + string.Join("\n", h.traces.Where(t => !t.StartsWith("sound"))));
            if (step == stopAt) throw new Reached();
        }
        try
        {
            Assert.Equal(0f, Time.timeScale);
            h.ClickPlayOnRules();
            Assert.Equal(1f, Time.timeScale);
            h.CloseWindow(WindowType.Welcome);
            At("TakeTheEMFDetector");
            Assert.True(h.inventory.TryPickUp(h.Tool<EMFReader>()));
            At("EnableTheEMFDetector");
            // The step has moved on but the task text is still that of the step before, so this
            // pins the lag between the two.
            Assert.Equal("Take the EMF detector.", h.task);
            h.CloseWindow(WindowType.EMFDescription);
            h.inventory.UseTool();
            At("FindTheGhost");
            h.PlacePlayer(h.GhostRoomSpot());
            At("GoToToolsTable");
            h.PlacePlayer(new Vector3(0.3f, 0f, 3.5f));
            h.PlacePlayer(new Vector3(-0.2f, 0f, 1.45f));
            At("TakeNote");
            h.inventory.TryDropTool();
            h.Step(2);
            Assert.True(h.inventory.TryPickUp(h.Tool<Note>()));
            h.Step(3);
            Assert.True(h.IsOpen(WindowType.NotebookTutorial));
            h.CloseWindow(WindowType.NotebookTutorial);
            // The place comes before the drop because where the note lands decides whether the
            // step completes.
            h.PlacePlayer(h.GhostRoomSpot());
            At("DropNoteInGhostRoom");
            h.inventory.TryDropTool();
            At("OpenPhraseContainer");
            h.phrases.Switch();
            At("SayPhraseToGatherEvidence");
            h.phrases.Say(Phrase.GiveMeASign);
            h.StepSeconds(1.5f);
            Assert.Equal("Check the book", h.task);
            // The call toggles, so it is made only when the light is off; otherwise it would
            // switch off a light already on.
            if (!h.inventory.isLighting) h.inventory.TogleFlashLight();
            h.player.LookAt(h.Tool<Note>().transform.position);
            At("OpenDashboard");
            // The text set while the phrase step was current has to survive the arrival of
            // OpenDashboard.
            Assert.Equal(Wraithwatch.Tutorial.Tutorial.CheckTheBook, h.task);
            Assert.True(h.StepUntil(() => Time.timeScale == 0f, 4f));
            Assert.True(h.tutorial.darkScreen!.activeSelf);
            h.hud.journalButton!.Click();
            h.Step(1);
            var dash = (DashboardWindow)h.windows.windows.Last(w => w.windowType == WindowType.Dashboard);
            dash.closeTutorialPanel!.Click();
            // A marked cell is clicked on its untoggle button and an unmarked one on its toggle
            // button, so a tap flips the cell whatever its state.
            void Tap(EvidenceTogle cell) => (cell.isTogle ? cell.unTogleButton! : cell.togleButton!).Click();
            Tap(dash.evidences.First(e => e.currentClue == Evidence.EMFReader));
            Tap(dash.evidences.First(e => e.currentClue == Evidence.Sign));
            // The card is matched by the profile of this house's ghost, so the right answer is
            // chosen even if that profile changes.
            var g = dash.ghosts.First(c => c.profile == h.ghost.profile);
            (g.togleButton!.gameObject.activeSelf ? g.togleButton : g.unTogleButton!).Click();
            dash.closeButton!.Click();
            h.Step(1);
            At("HideInCloset");
            Assert.Equal(1f, Time.timeScale);
            Assert.True(h.StepUntil(() => h.IsOpen(WindowType.Hide), 3f));
            h.CloseWindow(WindowType.Hide);
            h.StepSeconds(1.2f);
            var cin = h.tutorial.hidingCinematic!;
            // The hiding scene has to be armed before the player is put in the closet, hence the
            // closed window and the 1.2 second wait above.
            Assert.True(cin.armed);
            h.PlacePlayer(new Vector3(-3.9f, 0f, 5.9f));
            At("StayInCloset");
            Assert.Equal("Be quiet.", h.task);
            // Nothing is done between these two steps: staying in place while the house steps on
            // must be enough.
            At("ComeOutOfCloset");
            h.PlacePlayer(new Vector3(-3.0f, 0f, 5.9f));
            At("TakeTheCamera");
            h.PlacePlayer(new Vector3(-0.2f, 0f, 1.45f));
            Assert.True(h.inventory.TryPickUp(h.Tool<PhotoCamera>()));
            At("GoToTheGhostRoom");
            h.PlacePlayer(new Vector3(0.5f, 0f, 5.3f));
            At("CallTheGhost");
            h.phrases.Switch();
            h.phrases.Say(Phrase.AreYouAngry);
            At("RunToPictureCinematic");
            h.PlacePlayer(new Vector3(0f, 0f, 3.0f));
            At("TakePictureNow");
            Assert.True(h.IsOpen(WindowType.TakePictureHint));
            h.CloseWindow(WindowType.TakePictureHint);
            var cam = h.Tool<PhotoCamera>();
            // Both conditions must hold in the same check before the shutter is used, since a
            // picture taken without the ghost in view would not be the one this step is after.
            Assert.True(h.StepUntil(() => h.ghost.visibility && cam.IsGhosted(h.player.mainCamera!.transform.position, h.player.mainCamera.transform.forward), 20f), "ghost never in view");
            h.inventory.UseTool();
            At("YouGotItDriveHome");
            Assert.False(h.tutorial.getOutDoor!.locked);
            // Two materials on the mesh mean the highlight is on, as on the tools.
            Assert.Equal(2, h.tutorial.car!.GetComponentInChildren<MeshRenderer>()!.materials.Count);
            var exit = GameObject.FindObjectOfType<LeaveTheGame>()!;
            exit.Action(false);
            h.Step(2);
            var gallery = (GalleryWindow)h.windows.windows.Last(w => w.windowType == WindowType.Gallery);
            gallery.closeWindow!.Click();
            h.Step(2);
            var results = (MissionResults)h.windows.windows.Last(w => w.windowType == WindowType.MissionResults);
            results.loadStartScreen!.Click();
            // The key is checked only after the results window's button is clicked, the last
            // action of the road.
            Assert.True(Settings.HasKey(Wraithwatch.Tutorial.Tutorial.CompleteKey));
        }
        catch (Reached)
        {
        }
    }

    /// <summary>
    /// Private to this class and caught in Play, so stopping early looks like a normal return,
    /// while a failed assertion is a different exception and still reaches the test.
    /// </summary>
    private sealed class Reached : Exception;
}
