/*
 * Tests overlap contacts between circle and box areas. The smaller tests place named circles, step
 * the host and compare the enter and exit lines that probes write to a shared journal, where both
 * the text and its order matter. CircleAgainstBox checks the overlap geometry directly without
 * stepping. The last test makes random changes each frame and compares the kept contacts with a
 * brute-force check of all pairs.
 */
using System.Numerics;
using Lanehold.Engine.Physics;
using Lanehold.Engine.Testing;

namespace Lanehold.Engine.Tests;

public class ContactTests
{
    private static SceneObject Circle(World w, Journal j, string name, float x, float r = 0.5f)
    {
        var o = w.CreateObject(name);
        o.LocalPosition = new Vector3(x, 0, 0);
        o.AddComponent<CircleArea>().Radius = r;
        o.Probe(j);
        return o;
    }

    [Fact]
    public void EnterAndExitAsObjectsMove()
    {
        var j = new Journal();
        using var host = new HeadlessHost();
        var a = Circle(host.World, j, "a", 0);
        var b = Circle(host.World, j, "b", 5);
        // The first step lets the probes write their start-up entries, and Take discards them.
        host.Step(); j.Take();
        // The radii add up to 1.0, so a distance of 0.9 overlaps, while exactly 1.0 below does
        // not.
        b.LocalPosition = new Vector3(0.9f, 0, 0);
        host.Step();
        Assert.Equal("a.enter:b b.enter:a", j.Take());
        host.RunFrames(3);
        Assert.Equal("", j.Take());   // a lasting contact reports nothing
        b.LocalPosition = new Vector3(1f, 0, 0);   // touching edges do not overlap
        host.Step();
        Assert.Equal("a.exit:b b.exit:a", j.Take());
    }

    [Theory]
    [InlineData("destroy object", "a.exit:b")]
    [InlineData("deactivate object", "a.exit:b")]
    [InlineData("switch area off", "a.exit:b b.exit:a")]   // b's probe is still live and hears it too
    public void ContactEndsWhenAnAreaGoesAway(string how, string expected)
    {
        var j = new Journal();
        using var host = new HeadlessHost();
        var a = Circle(host.World, j, "a", 0);
        var b = Circle(host.World, j, "b", 0.5f);
        host.Step(); j.Take();
        switch (how)
        {
            case "destroy object":
                b.Destroy();
                // Destroy is deferred, so this case needs a step before its exit appears. The
                // other two cases end the contact at once and are read without one.
                Assert.Equal("", j.ToString());   // still there until the end of the frame
                host.Step();
                break;
            case "deactivate object":
                b.Active = false;
                break;
            case "switch area off":
                b.GetComponent<CircleArea>()!.Enabled = false;
                break;
        }
        // Only exit lines are compared, since switching things off may write other entries too. A
        // destroyed or inactive object no longer hears its own exit, so just a's line is expected
        // there.
        var lines = j.Take().Split(' ').Where(l => l.Contains("exit")).ToArray();
        Assert.Equal(expected, string.Join(" ", lines));
        Assert.Equal(0, host.World.Contacts.ContactCount);
        // One more pass shows that the ended contact is not found again.
        host.Step();
        Assert.DoesNotContain("enter", j.Take());
    }

    [Fact]
    public void PairsAreDeliveredInAStableOrder()
    {
        var j = new Journal();
        using var host = new HeadlessHost();
        var w = host.World;
        // made out of position order; delivered by creation order of the areas
        var c = Circle(w, j, "c", 2f, 0.6f);
        // With radius 0.6 neighbours one unit apart overlap (1.2 > 1), but a and c, two units
        // apart, do not. That leaves two pairs, c-b and a-b. The pair holding the earliest area,
        // c, comes first, and within a pair the earlier area hears first.
        var a = Circle(w, j, "a", 0f, 0.6f);
        var b = Circle(w, j, "b", 1f, 0.6f);
        host.Step();
        Assert.Equal("c.enter:b b.enter:c a.enter:b b.enter:a", string.Join(" ", j.Take().Split(' ').Where(l => l.Contains("enter"))));
        b.LocalPosition = new Vector3(50, 0, 0);   // both contacts end in one pass: pair order again
        host.Step();
        Assert.Equal("c.exit:b b.exit:c a.exit:b b.exit:a", j.Take());
        b.LocalPosition = new Vector3(1, 0, 0);
        host.Step();
        j.Take();
        // a is destroyed before c, the reverse of their creation, so the expected order can come
        // only from the destruction order.
        a.Destroy();                                // ends caused by destruction come in destruction order
        c.Destroy();
        host.Step();
        Assert.Equal("b.exit:a b.exit:c", string.Join(" ", j.Take().Split(' ').Where(l => l.StartsWith("b."))));
    }

    /// <summary>
    /// The box reaches 1 from its centre to each side. Turned by 45 degrees, it has a flat side
    /// facing the diagonal, still at distance 1, where the corner had reached 1.41. So (1.1, 1.1),
    /// at 1.56 from the centre, is 0.56 from the side and misses a radius of 0.5, while (0.9, 0.9),
    /// at 1.27, is 0.27 away and overlaps.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, true)]
    [InlineData(1.4f, 0f, 0f, true)]      // circle r 0.5 reaches the box edge at 1.0 + 0.5
    [InlineData(1.6f, 0f, 0f, false)]
    [InlineData(1.3f, 1.3f, 0f, true)]    // near the corner: 0.42 from it
    [InlineData(1.4f, 1.4f, 0f, false)]   // 0.57 from the corner
    [InlineData(1.3f, 1.3f, 45f, false)]
    [InlineData(1.1f, 1.1f, 45f, false)]
    [InlineData(0.9f, 0.9f, 45f, true)]   // a turned box's edge comes closer on the diagonal
    public void CircleAgainstBox(float x, float y, float boxAngle, bool overlaps)
    {
        using var host = new HeadlessHost();
        var box = host.World.CreateObject("box");
        box.AddComponent<BoxArea>().Size = new Vector2(2, 2);
        box.LocalRotation = new Vector3(0, 0, boxAngle);
        var ball = host.World.CreateObject("ball");
        ball.LocalPosition = new Vector3(x, y, 0);
        var circle = ball.AddComponent<CircleArea>();
        Assert.Equal(overlaps, circle.Overlaps(box.GetComponent<BoxArea>()!));
    }

    [Fact]
    public void LayersThatDoNotInteractNeverTouch()
    {
        var j = new Journal();
        using var host = new HeadlessHost();
        var a = Circle(host.World, j, "a", 0);
        var b = Circle(host.World, j, "b", 0.2f);
        a.Layer = 3;
        b.Layer = 4;
        host.World.Contacts.SetLayersInteract(3, 4, false);
        host.RunFrames(2);
        // Removes the exact start-up text of both probes, so any contact line, or a changed
        // start-up order, leaves something behind and fails the test.
        Assert.Equal("", j.ToString().Replace("a.create a.enable b.create b.enable a.first b.first", "").Trim());
    }

    /// <summary>
    /// Lanes of areas on one shared x span, on several layers with some layer pairs off, moving, switching off and on
    /// and changing layer every frame: the contacts kept always equal the overlapping pairs found by testing every
    /// pair.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]    // lanes across x: the sweep takes the other axis
    [InlineData(3, false)]
    public void ContactsMatchATestOfEveryPair(int seed, bool lanesAcross)
    {
        using var host = new HeadlessHost(seed: seed);
        var w = host.World;
        var rnd = new Random(seed);
        w.Contacts.SetLayersInteract(2, 2, false);   // like enemies that need not see each other
        w.Contacts.SetLayersInteract(1, 3, false);
        var objects = new List<SceneObject>();
        for (int i = 0; i < 150; i++)
        {
            var o = w.CreateObject("o" + i);
            // Layers run from 1 to 3. With 2-2 and 1-3 off, the pairs 1-1, 1-2, 2-3 and 3-3 can
            // still touch.
            o.Layer = 1 + i % 3;
            objects.Add(o);
            if (i % 4 == 0) o.AddComponent<BoxArea>().Size = new Vector2(0.3f + (float)rnd.NextDouble(), 0.6f);
            else o.AddComponent<CircleArea>().Radius = 0.2f + 0.3f * (float)rnd.NextDouble();
            if (i % 10 == 0) o.AddComponent<CircleArea>().Offset = new Vector2(0.3f, 0);   // two areas on one object
        }
        void Place(SceneObject o)
        {
            // Five lanes 1.5 apart, with a random place along a length of 30. The swap below
            // decides whether x or y is the long axis.
            float lane = rnd.Next(5) * 1.5f, along = (float)rnd.NextDouble() * 30f;
            o.LocalPosition = lanesAcross ? new Vector3(along, lane, 0) : new Vector3(lane, along, 0);
            o.LocalRotation = new Vector3(0, 0, rnd.Next(4) * 30f);
        }
        foreach (var o in objects) Place(o);
        for (int frame = 0; frame < 40; frame++)
        {
            host.Step();
            // Nothing has changed since the step, so testing the areas now sees the same
            // positions, layers and switches as the contact pass did.
            var live = objects.Where(o => o.Active).SelectMany(o => o.GetComponents<ContactArea>()).Where(a => a.Enabled).ToList();
            int expected = 0;
            for (int i = 0; i < live.Count; i++)
                for (int k = i + 1; k < live.Count; k++)
                {
                    var (a, b) = (live[i], live[k]);
                    // Two areas on one object never count as a contact, even though the offset
                    // circle may overlap its neighbour.
                    bool overlap = a.Object != b.Object && w.Contacts.LayersInteract(a.Object.Layer, b.Object.Layer) && a.Overlaps(b);
                    Assert.True(overlap == w.Contacts.AreTouching(a, b), $"frame {frame}: {a.Object.Name} and {b.Object.Name} overlap {overlap}");
                    if (overlap) expected++;
                }
            // The pair loop visits live areas only; comparing totals also catches a contact left
            // over on an area that was switched off.
            Assert.Equal(expected, w.Contacts.ContactCount);
            // Twelve random changes come after the check, so the next step must absorb them all
            // together. An object may be picked more than once.
            for (int k = 0; k < 12; k++)
            {
                var o = objects[rnd.Next(objects.Count)];
                switch (rnd.Next(5))
                {
                    case 0: Place(o); break;
                    case 1: o.Active = !o.Active; break;
                    case 2: o.Layer = 1 + rnd.Next(3); break;
                    case 3: o.GetComponent<ContactArea>()!.Enabled ^= true; break;
                    default: o.LocalPosition += new Vector3(0.2f, -0.3f, 0); break;
                }
            }
        }
        host.AssertNoErrors();
    }
}
