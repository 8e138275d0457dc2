/*
 * Follows one camera through a timeline of two fixed shots and a keyed move, then checks that the
 * track lets go of the brain. The first shot is given as an object and the second by the name of a
 * binding, so both ways of naming one are used. Frames of 0.25 seconds stop the playback inside
 * each section in turn.
 */
using System.Numerics;
using Mistblade.Engine.Animation;
using Mistblade.Engine.Cameras;
using Mistblade.Engine.Core;
using Mistblade.Engine.Cutscenes;

namespace Mistblade.Engine.Tests.Cutscenes;

public sealed class CameraTrackTests
{
    [Fact]
    public void ShotsAndAKeyedMoveDriveTheBrainWhichIsGivenBackAtTheEnd()
    {
        var f = new CutsceneFixture();
        var camera = f.Object("Cutscene Camera");
        camera.AddComponent<Camera>();
        var brain = camera.AddComponent<CameraBrain>();
        VirtualCamera Shot(string name, Vector3 at, float fov)
        {
            // Switched off: only the track shows them, never the brain's own pick.
            var o = f.Object(name, active: false);
            o.Transform.Position = at;
            return o.AddComponent(new VirtualCamera { FieldOfView = fov });
        }
        var wide = Shot("Wide", new Vector3(0, 8, -10), 50f);
        var close = Shot("Close", new Vector3(1, 2, -2), 30f);
        f.Player.SetBinding("Camera", brain);
        f.Player.SetBinding("Close", close);
        f.Player.Play(new TimelineBuilder("Shots")
            .Camera("Camera", c => c
                .Shot(0f, 1f, wide)
                .Shot(1f, 2f, "Close")
                .Move(2f, 1f, new[] { new PositionKey(0f, new Vector3(0, 5, 0)), new PositionKey(1f, new Vector3(10, 5, 0), Ease.Linear) },
                    new[] { new PositionKey(0f, Vector3.Zero) }, new[] { new FloatKey(0f, 70f) }))
            .Build());

        f.Run(2, 0.25f);
        Assert.Equal(wide.Transform.Position, camera.Transform.Position);
        Assert.Equal(50f, camera.GetComponent<Camera>()!.FieldOfView);
        f.Run(4, 0.25f);
        Assert.Equal(close.Transform.Position, camera.Transform.Position);
        f.Run(4, 0.25f);
        // Time is 2.5, halfway through the linear move from x = 0 to x = 10. The look-at key stays
        // at the origin, so forward is (-5, -5, 0) normalized.
        Assert.Equal(new Vector3(5, 5, 0), camera.Transform.Position);
        Assert.Equal(Vector3.Normalize(new Vector3(-5, -5, 0)).X, camera.Transform.Forward.X, 4);
        Assert.Equal(70f, camera.GetComponent<Camera>()!.FieldOfView);

        f.Run(4, 0.25f);
        Assert.False(f.Player.IsPlaying);
        var last = camera.Transform.Position;
        f.Run(2, 0.25f);
        // No shot is left and the virtual cameras are still switched off, so nothing moves the
        // camera from its last place.
        Assert.Null(brain.ActiveShot);
        Assert.Equal(last, camera.Transform.Position);
    }
}
