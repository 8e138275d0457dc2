// ProgressFolder: opens the saved progress of a run. The data folder is taken for this process (DataFolderLock);
// when another copy of the game holds it, this one plays with the progress as it was and saves nothing, so the
// copy that was there first loses none of its own. Whenever progress cannot be saved, the player is told on screen.
using Mistblade.Engine.Core;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Storage;

namespace Mistblade;

internal static class ProgressFolder
{
    /// <summary>Real seconds the notice stays up at the start and after each change that could not be saved.</summary>
    public const float NoticeSeconds = 8f, ChangeNoticeSeconds = 4f;

    /// <summary>Opens the store in <paramref name="directory"/> for <paramref name="world"/>; the lock (null when not
    /// taken) is held until it is disposed at the end of the run.</summary>
    public static PreferenceStore Open(World world, string directory, out DataFolderLock? folderLock)
    {
        folderLock = DataFolderLock.TryTake(directory, out bool heldElsewhere);
        var store = new PreferenceStore(directory, line => world.Log.Warning(line), heldElsewhere ? DataFolderLock.HeldElsewhere : null);
        if (heldElsewhere) world.Log.Warning($"Preferences: {DataFolderLock.HeldElsewhere} ({directory}); this copy saves nothing.");
        var notice = ScreenNotice.Of(world);
        if (store.SaveProblem is string problem) notice.Show(Sentence(problem), NoticeSeconds);
        store.ChangeNotSaved += reason => notice.Show(Sentence(reason), ChangeNoticeSeconds);
        return store;
    }

    /// <summary>What the player reads.</summary>
    public static string Sentence(string problem) => $"Progress is not being saved: {problem}.";
}
