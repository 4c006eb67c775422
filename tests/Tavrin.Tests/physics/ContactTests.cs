/*
 * Drops a box on the ground and checks that its recorder holds a single contact, with the ground,
 * at the speed of a free fall.
 */
using System.Numerics;
using Tavrin.Platform;
using static Tavrin.Tests.Physics.PhysicsScene;

namespace Tavrin.Tests.Physics;

public class ContactTests
{
    [Fact]
    public void A_box_dropped_from_five_metres_reports_one_contact_at_the_free_fall_speed()
    {
        using var game = Load(Scene(Ground, Box("Crate", new Vector3(0, 5.5f, 0), extra: ", { \"type\": \"ContactRecorder\" }")));
        game.StepSeconds(3);
        var contacts = Get<ContactRecorder>("Crate").Contacts;
        var hit = Assert.Single(contacts);
        Assert.Equal("Ground", hit.Other);
        // The square root of 2 * 9.81 * 5 is about 9.90 m/s, so 9.61 to 10.20 passes.
        float expected = MathF.Sqrt(2f * 9.81f * 5f);
        Assert.InRange(hit.Speed, expected * 0.97f, expected * 1.03f);
    }
}
