// Dialogues: the box opens with the speaker and frames him while the player waits, sentences type a letter a frame,
// each tap raises its event list and shows the next sentence, the tap after the last closes the box and gives
// control back; talking animations per sentence on the remembered speaker; dialogues that cannot play are refused.
using Mistblade.Engine.Events;
using Mistblade.Engine.Interface;
using Mistblade.Game.Cutscenes;

namespace Mistblade.Game.Tests.Cutscenes;

/// <summary>
/// The tests play the part of the player: StartDialogue opens the box, DisplayNextSentence(true)
/// stands for a tap, and the frames run in between let the typing and the talking pause move on.
/// Frame counts are chosen from the sentence lengths, at one letter a frame.
/// </summary>
public sealed class DialogueTests
{
    [Fact]
    public void SentencesTypeALetterAFrameEachTapRaisesItsListAndTheLastTapGivesControlBack()
    {
        using var f = new StoryFixture();
        // One counter per event list. Two lists against three taps: the first tap raises list 0,
        // the second list 1, and the third finds none left and must still close the box.
        var calls = new int[2];
        var d = f.Lines("Ren", isPlayer: false, f.Villager, "Hush.", "They took him.", "Go!");
        d.TriggerEvents = StoryFixture.CountingLists(2, calls); // fewer lists than taps: the last tap raises none
        d.portrait = Sprite.Disc;
        f.Dialogue.StartDialogue(d);

        // No frame has run yet, so the opening, the camera focus and the loss of control all
        // happen inside StartDialogue.
        Assert.True(f.Dialogue.isDialoging);
        Assert.True(f.Box.GetBool("IsOpen"));
        Assert.Equal("Ren", f.NameText.Text);
        Assert.Same(Sprite.Disc, f.Portrait.Sprite);
        Assert.False(f.Input.CanControl);
        Assert.True(f.Camera.focus);
        Assert.Same(f.Focus, f.Camera.Target);
        Assert.Same(f.Villager, f.Camera.LookFocusHead);
        Assert.Equal(0f, f.Controls.Alpha);

        // One letter a frame: "Hush." is whole on its fifth frame.
        Assert.Equal("", f.SentenceText.Text);
        f.Run(3);
        Assert.Equal("Hus", f.SentenceText.Text);
        f.Run(2);
        Assert.Equal("Hush.", f.SentenceText.Text);
        Assert.True(f.Dialogue.SentenceComplete);

        f.Dialogue.DisplayNextSentence(true);
        // The list belongs to the sentence being left, and it is raised within the call, before
        // the next one has typed a letter.
        Assert.Equal([1, 0], calls);
        // Twenty frames are enough for the 14 characters of the second sentence.
        f.Run(20);
        Assert.Equal("They took him.", f.SentenceText.Text);
        f.Dialogue.DisplayNextSentence(true);
        Assert.Equal([1, 1], calls);
        f.Run(5);
        Assert.Equal("Go!", f.SentenceText.Text);
        // A fully typed last sentence does not end the dialogue; the player stays held until the
        // closing tap.
        Assert.False(f.PlayerFree);

        f.Dialogue.DisplayNextSentence(true);
        Assert.Equal([1, 1], calls);
        Assert.False(f.Dialogue.isDialoging);
        Assert.False(f.Box.GetBool("IsOpen"));
        Assert.False(f.Villager.GetBool("Action"));
        // The box closes within the tap, but control is only checked after a further frame.
        f.Run(1);
        Assert.True(f.PlayerFree);
        Assert.Empty(f.World.Log.Exceptions);
    }

    [Fact]
    public void ATapDuringTypingDropsTheRestOfTheSentence()
    {
        using var f = new StoryFixture();
        f.Dialogue.StartDialogue(f.Lines("Ren", false, f.Villager, "A long first sentence.", "Second."));
        // Four frames have typed "A lo" when the tap comes.
        f.Run(4);
        f.Dialogue.DisplayNextSentence(true);
        // Thirty frames would also be enough for the rest of the first sentence. Had its typing
        // gone on beside the new one, the letters would mix and the text would not be exactly
        // "Second.".
        f.Run(30);
        Assert.Equal("Second.", f.SentenceText.Text);
        Assert.Equal("Second.", f.Dialogue.CurrentSentence);
    }

    [Fact]
    public void OneSentenceClosesOnTheFirstTapWhichRaisesTheFirstList()
    {
        using var f = new StoryFixture();
        var calls = new int[2];
        var d = f.Lines("Ren", false, f.Villager, "Only this.");
        d.TriggerEvents = StoryFixture.CountingLists(2, calls);
        f.Dialogue.StartDialogue(d);
        f.Run(12);
        // With one sentence the first tap is also the last. It still raises list 0 before the
        // dialogue is over, and list 1 stays unraised.
        f.Dialogue.DisplayNextSentence(true);
        Assert.False(f.Dialogue.isDialoging);
        Assert.Equal([1, 0], calls);
    }

    /// <summary>
    /// Reasons for refusing a dialogue: no focus for the camera, an empty sentence list, or
    /// sentences that are all empty or blank.
    /// </summary>
    public enum Refusal { NoFocus, NoSentence, OnlyBlanks }

    [Theory]
    [InlineData(Refusal.NoFocus, "There is No Focus For Dialogue")]
    [InlineData(Refusal.NoSentence, "has no sentence to show")]
    [InlineData(Refusal.OnlyBlanks, "has no sentence to show")]
    public void ADialogueThatCannotPlayLeavesEverythingAsItWas(Refusal refusal, string logged)
    {
        using var f = new StoryFixture();
        var d = refusal switch
        {
            Refusal.NoFocus => f.Lines("Ren", false, f.Villager, "Hello."),
            Refusal.NoSentence => f.Lines("Ren", false, f.Villager),
            _ => f.Lines("Ren", false, f.Villager, "", "  "),
        };
        if (refusal == Refusal.NoFocus) d.Focus = null;
        var events = new EventList();
        int raised = 0;
        // Counts raises, so the test can tell that a refused dialogue does not run its story
        // events either.
        events.AddListener(() => raised++);
        d.TriggerEvents.Add(events);

        f.Dialogue.StartDialogue(d);
        f.Run(3);
        Assert.Contains(f.World.Log.Entries, e => e.Text.Contains(logged));
        Assert.False(f.Dialogue.isDialoging);
        Assert.False(f.Box.GetBool("IsOpen"));
        Assert.Equal("", f.NameText.Text);
        // An opening that got halfway before the refusal would leave the name, the camera target
        // or the player's lock behind.
        Assert.Null(f.Camera.Target);
        Assert.True(f.PlayerFree);
        Assert.Equal(0, raised);
    }

    [Fact]
    public void EachSentencePlaysItsTalkingAnimationAfterAShortPauseAndMissingOnesTalkPlainly()
    {
        using var f = new StoryFixture();
        var d = f.Lines("Ren", false, f.Villager, "Look there.", "Thank you.", "Now go.");
        // Two animations for three sentences; the third has no entry and falls back to
        // Actions.Defualt.
        d.ActionAnimation = [Actions.Point, Actions.Bow];
        f.Dialogue.StartDialogue(d);
        Assert.False(f.Villager.GetBool("Action"));
        // Just longer than the 0.1 s pause, so the talking has started.
        f.RunSeconds(0.12f);
        Assert.True(f.Villager.GetBool("Action"));
        Assert.Equal((int)Actions.Point, f.Villager.GetInt("ActionType"));

        f.Dialogue.DisplayNextSentence(true);
        // The tap drops "Action" at once, and the pause leaves it off for a while. That way the
        // animator sees it go off and on again for the next sentence.
        Assert.False(f.Villager.GetBool("Action"));
        Assert.False(f.Villager.ApplyRootMotion);
        f.RunSeconds(0.12f);
        Assert.Equal((int)Actions.Bow, f.Villager.GetInt("ActionType"));
        // Root motion is off during the pause and on again once the bow plays.
        Assert.True(f.Villager.ApplyRootMotion);

        f.Dialogue.DisplayNextSentence(true);
        f.RunSeconds(0.12f);
        Assert.Equal((int)Actions.Defualt, f.Villager.GetInt("ActionType"));
        Assert.True(f.Villager.GetBool("Action"));
    }

    [Fact]
    public void ClosingWhileTheTalkingPausesLeavesTheSpeakerQuiet()
    {
        using var f = new StoryFixture();
        f.Dialogue.StartDialogue(f.Lines("Ren", false, f.Villager, "One.", "Two."));
        // Past the first pause, so the speaker is talking when the second sentence begins.
        f.RunSeconds(0.2f);
        f.Dialogue.DisplayNextSentence(true);   // the second sentence: "Action" drops for 0.1 s
        f.Run(1);
        f.Dialogue.DisplayNextSentence(true);   // closes inside the pause
        // Long enough for the 0.1 s pause to run out. If closing did not cancel it, "Action" would
        // come back on with nobody left to switch it off.
        f.RunSeconds(0.3f);
        Assert.False(f.Villager.GetBool("Action"));
    }

    [Fact]
    public void ARememberedSpeakerTalksInALaterDialogueAndThePlayersOwnLinesThenLookAtNoHead()
    {
        using var f = new StoryFixture();
        // Without a remembered speaker, the player's lines look at his own head.
        f.Dialogue.StartDialogue(f.Lines("Kage", true, null, "Quiet here."));
        Assert.Same(f.PlayerAnimator, f.Camera.LookFocusHead);
        // One-sentence dialogues close on this tap, so each of the following ones starts from a
        // closed box.
        f.Dialogue.DisplayNextSentence(true);

        // This dialogue names the villager, and the manager keeps him as the speaker after it has
        // closed.
        f.Dialogue.StartDialogue(f.Lines("Ren", false, f.Villager, "Shh."));
        f.Dialogue.DisplayNextSentence(true);
        Assert.False(f.Villager.GetBool("Action"));

        // A later dialogue that names no speaker drives the remembered one.
        f.Dialogue.StartDialogue(f.Lines("Ren", false, null, "Over here."));
        Assert.Same(f.Villager, f.Camera.LookFocusHead);
        f.RunSeconds(0.12f);
        Assert.True(f.Villager.GetBool("Action"));
        f.Dialogue.DisplayNextSentence(true);

        f.Dialogue.StartDialogue(f.Lines("Kage", true, null, "Coming."));
        // The same kind of player line that looked at the player's own head above now finds a
        // remembered speaker, and the look target becomes null.
        Assert.Null(f.Camera.LookFocusHead);
    }

    [Fact]
    public void TheOpeningUsesThePreviousDialoguesSingleActionAndTheClosingTheCurrentOnes()
    {
        using var f = new StoryFixture();
        var first = f.Lines("Ren", false, f.Villager, "A.");
        first.singleAction = true;
        f.Dialogue.StartDialogue(first);
        f.RunSeconds(0.12f);
        f.Dialogue.DisplayNextSentence(true);
        Assert.True(f.Villager.GetBool("Action"));   // a single action is not switched off with the box

        var second = f.Lines("Ren", false, f.Villager, "B.");
        // The first dialogue left "Action" on, so it is lowered by hand to give the second a known
        // start.
        f.Villager.SetBool("Action", false);
        f.Dialogue.StartDialogue(second);            // opens with the first one's singleAction: "Action" untouched
        Assert.False(f.Villager.GetBool("Action"));
        // Waits out the pause so that the second dialogue's talking has begun before the closing
        // tap.
        f.RunSeconds(0.12f);
        f.Dialogue.DisplayNextSentence(true);        // closes with its own: "Action" off
        Assert.False(f.Villager.GetBool("Action"));
    }

    [Fact]
    public void SkippingClosesTheBoxAndRaisesEveryRemainingListInOrder()
    {
        using var f = new StoryFixture();
        var order = new List<int>();
        var d = f.Lines("Ren", false, f.Villager, "1", "2", "3");
        for (int i = 0; i < 3; i++)
        {
            // A for loop has one variable shared by its closures. Without this copy each listener
            // would add 3, the value after the loop.
            int k = i;
            var list = new EventList();
            list.AddListener(() => order.Add(k));
            d.TriggerEvents.Add(list);
        }
        f.Dialogue.StartDialogue(d);
        // The tap raises list 0 and moves on to "2"; SkipDialogue then raises lists 1 and 2, which
        // gives the order 0, 1, 2.
        f.Dialogue.DisplayNextSentence(true);
        f.Dialogue.SkipDialogue();
        Assert.Equal([0, 1, 2], order);
        Assert.False(f.Dialogue.isDialoging);
        // Skipping raises events but does not empty the queue: "3" is still in it.
        Assert.Single(f.Dialogue.sentences);
        f.Run(1);
        Assert.True(f.PlayerFree);
    }

    [Fact]
    public void EndingLeavesTheRestQueuedAndALaterCallTypesItIntoTheClosedBox()
    {
        using var f = new StoryFixture();
        f.Dialogue.StartDialogue(f.Lines("Ren", false, f.Villager, "First.", "Second."));
        f.Run(8);
        // EndDialogue closes the box without touching the queue, so "Second." remains.
        f.Dialogue.EndDialogue();
        Assert.False(f.Dialogue.isDialoging);
        Assert.Single(f.Dialogue.sentences);
        // Typing does not depend on the box being open: ten frames write the seven letters while
        // "IsOpen" stays false.
        f.Dialogue.DisplayNextSentence(false);
        f.Run(10);
        Assert.Equal("Second.", f.SentenceText.Text);
        Assert.False(f.Box.GetBool("IsOpen"));
    }

    [Fact]
    public void AThrowingLineListenerIsLoggedAndTheDialogueGoesOn()
    {
        using var f = new StoryFixture();
        var d = f.Lines("Ren", false, f.Villager, "One.", "Two.");
        var bad = new EventList();
        // The exception has to end up in the log and not escape DisplayNextSentence, or the second
        // sentence would never be typed.
        bad.AddListener(() => throw new InvalidOperationException("broken line"));
        d.TriggerEvents.Add(bad);
        f.Dialogue.StartDialogue(d);
        f.Dialogue.DisplayNextSentence(true);
        f.Run(6);
        Assert.Equal("Two.", f.SentenceText.Text);
        Assert.Contains(f.World.Log.Exceptions, e => e.Contains("broken line"));
    }

    [Theory]
    [InlineData(1)] // the first dialogue's last tap opens the next one
    [InlineData(2)] // or a tap in its middle
    public void ADialogueOpenedByATapsEventListStartsAtItsOwnFirstSentence(int sentencesOfTheFirst)
    {
        using var f = new StoryFixture();
        var next = f.Lines("Ren", false, f.Villager, "Next one.", "Its second.");
        // The trigger starts the second dialogue from inside the first one's tap, while
        // DisplayNextSentence is still running.
        var trigger = f.Scene.CreateObject("Next").AddComponent(new DialogueTrigger { dialogue = next });
        var first = f.Lines("Kage", true, null, sentencesOfTheFirst == 1 ? ["Only line."] : ["First.", "Second."]);
        first.TriggerEvents.Add(new EventList());
        first.TriggerEvents[0].AddAuthored(trigger, static t => t.TriggerDialogue());
        f.Dialogue.StartDialogue(first);
        f.Run(15);
        // The hard case is one call handling two dialogues. After the list has replaced the first
        // dialogue, the same tap must neither close the new box nor move past the new first
        // sentence.
        f.Dialogue.DisplayNextSentence(true);
        f.Run(15);
        Assert.True(f.Dialogue.isDialoging);
        Assert.Equal("Ren", f.NameText.Text);
        Assert.Equal("Next one.", f.SentenceText.Text);
        // "Its second." is still queued, so the tap that opened the dialogue used up only its
        // first sentence.
        Assert.Single(f.Dialogue.sentences);
        // From here taps belong to the new dialogue, and this one brings up its second sentence.
        f.Dialogue.DisplayNextSentence(true);
        f.Run(15);
        Assert.Equal("Its second.", f.SentenceText.Text);
    }

    [Fact]
    public void ATriggerOpensItsDialogueOnTheManager()
    {
        using var f = new StoryFixture();
        // The trigger is given only the dialogue, no manager, so TriggerDialogue has to reach the
        // scene's manager by itself.
        var trigger = f.Scene.CreateObject("Talk").AddComponent(new DialogueTrigger { dialogue = f.Lines("Ren", false, f.Villager, "Hello.") });
        trigger.TriggerDialogue();
        Assert.True(f.Dialogue.isDialoging);
        Assert.Equal("Ren", f.NameText.Text);
    }
}
