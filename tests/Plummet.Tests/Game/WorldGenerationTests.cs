/*
 * Checks the shaft a run generates: row spacing, segment positions, pickups, rockets, the finish
 * line and the removal of what the ball has passed. Most tests get a complete shaft from
 * WholeShaft, then examine the copies in the scene through Segments and MadeAt. The rocket height
 * test and the collector test prepare their own game, because they watch objects appear or vanish
 * as frames go by. Generation is random, so the tests fix seeds and check ranges, and several also
 * require a minimum number of finds so that a rule cannot pass on an empty set.
 */
using System.Numerics;
using Plummet.Engine;
using Plummet.Run;

namespace Plummet.Tests.Game;

public class WorldGenerationTests
{
    /// <summary>Starts a run at the level and lets the whole shaft be made: the ball is held far below, so every
    /// row falls due, and the collector is switched off, so nothing made is removed before it is counted.</summary>
    private static PreparedGame WholeShaft(int level, int seed = 1)
    {
        var p = new PreparedGame(gc => gc.level = level, seed);
        p.G.Host.Get<Collector>()!.Enabled = false;
        p.Start();
        // A kinematic body is not moved by gravity or collisions, so the ball stays at the height
        // set on the next line while the rows are made.
        p.Pc.mybody!.isKinematic = true;
        p.Pc.Transform.Position = new Vector3(0f, -400f, 0f);
        // The shaft has level + 19 rows, so at one row a frame this leaves six frames to spare.
        p.Frames(level + 25);
        return p;
    }

    private static List<SceneObject> Segments(PreparedGame p) => p.Copies("platform");

    /// <summary>Where a segment was made: a sliding one has moved off since.</summary>
    private static float MadeAt(SceneObject segment) =>
        segment.GetComponent<Platform>() is { moving: true } m ? m.initialPos : segment.Transform.Position.X;

    [Theory]
    [InlineData(1, 20, -88)]
    [InlineData(5, 24, -104)]
    public void A_level_has_level_plus_19_rows_four_apart_and_its_finish_line_one_row_below(
        int level, int rows, int finishY)
    {
        using var p = WholeShaft(level);
        // The segments of a row share one height, so the distinct heights are the rows, listed
        // from the top down.
        var ys = Segments(p).Select(o => o.Transform.Position.Y).Distinct().OrderByDescending(y => y).ToList();
        // At level 1 the 20 rows run from -8 to -84 and the finish line lies at -88; at level 5
        // the 24 rows end at -100, with the finish at -104.
        Assert.Equal(Enumerable.Range(0, rows).Select(i => -8f - 4f * i), ys);
        Assert.Equal(rows, p.Pc.platformNumber);
        var finish = Assert.Single(p.Copies("finish"));
        Assert.Equal(new Vector3(2.26f, finishY, 0f), finish.Transform.Position);
        Assert.True(p.Gc.finished);
        Assert.All(Segments(p), o => Assert.Equal(8f, o.Transform.Position.Z));
    }

    [Theory]
    [InlineData(10, 8f)]
    [InlineData(60, 7f)]
    public void Rows_start_left_of_minus_18_and_step_5_to_8_units_to_22_or_5_to_7_from_level_50(
        int level, float maxStep)
    {
        using var p = WholeShaft(level);
        var steps = new List<float>();
        foreach (var row in Segments(p).GroupBy(o => o.Transform.Position.Y))
        {
            // Sorting by the place of making matters, since a sliding segment's present position
            // would distort the gaps measured below.
            var xs = row.Select(MadeAt).OrderBy(x => x).ToList();
            Assert.InRange(xs[0], -22f, -18f);
            // A row ends only when another step could pass 22, so its last segment lies within one
            // largest step of that edge: from 14 on at level 10, from 15 on at level 60.
            Assert.InRange(xs[^1], 22f - maxStep, 22f);
            steps.AddRange(xs.Zip(xs.Skip(1), (a, b) => b - a));
        }
        // The small margin absorbs float rounding from subtracting two positions.
        Assert.All(steps, d => Assert.InRange(d, 5f - 1e-4f, maxStep + 1e-4f));
        Assert.All(Segments(p), o => Assert.InRange(o.Transform.LocalScale.X, 1f, 3f));
        if (maxStep == 8f) Assert.Contains(steps, d => d > 7.05f); // so the tighter bound above 50 is a real change
    }

    [Theory]
    [InlineData(3, 1)]
    [InlineData(10, 2)]
    [InlineData(10, 3)]
    public void A_pickup_lies_above_its_segment_only_for_segments_within_19_of_the_middle_and_never_on_the_first_row(
        int level, int seed)
    {
        using var p = WholeShaft(level, seed);
        string[] pickups = ["coin(Clone)", "deepfallobject(Clone)", "magnetIcon(Clone)", "multiplyScoreIcon(Clone)"];
        SceneObject? segment = null;
        var seen = 0;
        var outside = 0;
        // Each pickup is made right after its segment, so the segment is the last one made before it.
        foreach (var o in p.Scene.Objects)
        {
            if (o.Name == "platform(Clone)")
            {
                segment = o;
                // Segments beyond 19 are counted to show that the shaft did contain places where a
                // pickup is ruled out.
                if (MathF.Abs(MadeAt(o)) > 19f) outside++;
                continue;
            }
            if (!pickups.Contains(o.Name)) continue;
            seen++;
            Assert.NotNull(segment);
            // The height is the segment's own, but X is put back to where it was made, because the
            // pickup was placed relative to that point and did not slide along.
            var s = segment!.Transform.Position with { X = MadeAt(segment) };
            var at = o.Transform.Position;
            Assert.InRange(s.X, -19f, 19f);
            Assert.Equal(s.Y + 2f, at.Y);
            Assert.InRange(at.X, s.X - 3f, s.X + 3f);
            Assert.Equal(0f, at.Z);
            // The first row is the one at -8, so no pickup may belong to it.
            Assert.NotEqual(-8f, s.Y);
        }
        // The checks in the loop run once per pickup, so without this minimum a shaft with no
        // pickups would pass.
        Assert.True(seen >= 15, $"only {seen} pickups: too few to check the rule");
        Assert.True(outside >= 5, $"only {outside} segments near the walls");
    }

    [Theory]
    [InlineData(1, false, false)]
    [InlineData(2, false, false)]
    [InlineData(3, false, true)]
    [InlineData(4, true, true)]
    [InlineData(60, true, true)]
    public void Rockets_come_from_level_4_and_turning_or_sliding_segments_from_level_3(
        int level, bool rockets, bool motion)
    {
        int made = 0, moving = 0, turned = 0;
        for (var seed = 1; seed <= 4; seed++)
        {
            using var p = WholeShaft(level, seed);
            // A rocket that has already blown up is found only as its explosion, so both kinds
            // count as evidence that rockets were made.
            made += p.Copies("rocket").Count + p.Copies("rocketExplosion").Count;
            moving += Segments(p).Select(o => o.GetComponent<Platform>()!)
                .Count(m => m.rotateleft || m.rotateright || m.moving);
            // Turning is checked twice, by the flags above and here by the actual rotation, so a
            // flag that had no effect would be noticed.
            turned += Segments(p).Count(o => o.Transform.Rotation != Quaternion.Identity);
        }
        // Over four seeds the odds make both show up wherever they are allowed.
        Assert.Equal(rockets, made > 0);
        Assert.Equal(motion, moving > 0);
        Assert.Equal(motion, turned > 0);
    }

    [Fact]
    public void Rockets_of_the_first_batch_start_at_minus_40_and_later_ones_at_the_height_of_the_next_row()
    {
        var early = new List<float>();
        var later = new List<float>();
        for (var seed = 1; seed <= 3; seed++)
        {
            using var p = new PreparedGame(gc => gc.level = 60, seed);
            p.Start(); // the first batch is made in the second of these frames; nothing has moved yet
            early.AddRange(p.Copies("rocket").Select(o => o.Transform.Position.Y));
            // Starting the set with the first batch means that seen.Add succeeds below only for
            // rockets made afterwards.
            var seen = new HashSet<SceneObject>(p.Copies("rocket"));
            p.Pc.mybody!.isKinematic = true;
            p.Pc.Transform.Position = new Vector3(0f, -400f, 0f);
            // Level 60 has 60 + 19 = 79 rows, so 80 frames at a row each reach the end of the
            // shaft.
            for (var i = 0; i < 80; i++)
            {
                // Read before the frame runs, because making a row moves this position on. If it
                // is -88 here, a rocket made in that frame must appear at -92.
                var next = p.Pc.nextSpawnPosition;
                p.Frames(1);
                foreach (var r in p.Copies("rocket"))
                    if (seen.Add(r))
                    {
                        // Made at the end of this frame's row, before it had a frame to fly.
                        Assert.Equal(next - 4f, r.Transform.Position.Y);
                        later.Add(r.Transform.Position.Y);
                        Assert.InRange(r.Transform.Position.X, -19f, 19f);
                    }
            }
        }
        // Assert.All accepts an empty list, so each group is first shown to contain rockets.
        Assert.NotEmpty(early);
        Assert.All(early, y => Assert.Equal(-40f, y));
        Assert.NotEmpty(later);
    }

    [Fact]
    public void The_collector_removes_platforms_and_whole_pickups_the_ball_has_left_behind_but_no_rocket()
    {
        using var p = new PreparedGame(gc => gc.level = 4);
        p.Start();
        p.Ghost();
        // The four pickups start 3 units above the ball and to its sides, so the falling ball
        // leaves them behind from the start.
        var coin = p.Place(p.Pc.coin, p.Ball + new Vector3(5f, 3f, 0f));
        var magnet = p.Place(p.Pc.magnetIcon, p.Ball + new Vector3(-5f, 3f, 0f));
        var x2 = p.Place(p.Pc.multiplyScoreIcon, p.Ball + new Vector3(8f, 3f, 0f));
        var dive = p.Place(p.Pc.deepfallobject, p.Ball + new Vector3(-8f, 3f, 0f));
        var rocket = p.Place(p.Pc.rocket, p.Ball + new Vector3(18f, 60f, 0f));
        rocket.GetComponent<rocketfollow>()!.Enabled = false; // parked above the view
        // The objects are collected before the fall, since a later search of the scene would not
        // return the removed ones.
        var firstRow = Segments(p).Where(o => o.Transform.Position.Y == -8f).ToList();
        Assert.NotEmpty(firstRow);
        p.FramesUntil(() => p.Ball.Y < -50f);
        // Extra frames give the collector time to catch up before its results are checked.
        p.Frames(200);
        Assert.All(firstRow, o => Assert.True(o.IsDestroyed));
        Assert.True(coin.IsDestroyed && magnet.IsDestroyed && x2.IsDestroyed && dive.IsDestroyed);
        Assert.False(rocket.IsDestroyed);
        // Checks the platforms still in the scene too: none may remain more than 25 units above
        // the camera.
        Assert.DoesNotContain(Segments(p), o => o.Transform.Position.Y > p.G.Cam.Transform.Position.Y + 25f);
    }
}
