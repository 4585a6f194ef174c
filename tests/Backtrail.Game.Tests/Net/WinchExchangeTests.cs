using System.Globalization;
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Game.Tests.Net;

using Net = Backtrail.Platform.Net;

/// <summary>One player winches onto another's vehicle through the room: request, answer, rope for everyone, release.</summary>
public class WinchExchangeTests
{
    /// <summary>Front and rear winch points on a vehicle this player sees (its own or a copy).</summary>
    static void FitWinchPoints(NetworkVehicleView v)
    {
        if (v.GetComponent<BodyPartsSwitcher>() != null) return;
        var body = v.GameObject.AddComponent<BodyPartsSwitcher>();
        Transform Point(string name, float z)
        {
            var t = new GameObject(name).Transform;
            t.SetParent(v.Transform, false);
            t.LocalPosition = new Vector3(0f, 0.6f, z);
            return t;
        }
        body.FrontWinchPoint = Point("Front winch point", 2.4f);
        body.RearWinchPoint = Point("Rear winch point", -2.4f);
        body.Winch = body.FrontWinchPoint.GameObject;
    }

    /// <summary>The player's winch, over a vehicle controller that does not run; every vehicle has winch points.</summary>
    static WinchManager Winch(Peer p)
    {
        p.Do(() =>
        {
            foreach (var v in Net.Views.Select(v => v.GetComponent<NetworkVehicleView>()))
                if (v != null) FitWinchPoints(v);
        });
        p.StandInController();
        return p.Get(() => new GameObject("Winch").AddComponent<WinchManager>());
    }

    static string Text(int actor) => actor.ToString(CultureInfo.InvariantCulture);

    /// <summary>Each player's winch; Ann picks Bob's vehicle (20 m along the row, 10 m from hers) and asks him.</summary>
    static (WinchManager Ann, WinchManager Bob, WinchManager Cy, NetworkVehicleView BobOnAnns) AnnAsksBob(RoomLab lab, Peer a, Peer b, Peer c)
    {
        var ann = Winch(a);
        var bob = Winch(b);
        var cy = Winch(c);
        lab.Step(2);
        var bobOnAnns = a.CopyOf(b)!;
        a.Do(() =>
        {
            ann.AddWinchTarget(bobOnAnns.Transform.Position, bobOnAnns.Transform, true);
            ann.ToggleWinch();
            ann.SendWinchRequest();
        });
        return (ann, bob, cy, bobOnAnns);
    }

    [Fact]
    public void AWinchRequestIsAcceptedTheRopeShowsForEveryoneAndReleasingEndsIt()
    {
        using var lab = new RoomLab();
        var (a, b, c) = lab.EnterThree();
        var (ann, bob, cy, bobOnAnns) = AnnAsksBob(lab, a, b, c);
        a.Do(() =>
        {
            Assert.Single(ann.AvailableWinchTargets);
            Assert.True(ann.WaitingForResponse);
            Assert.Same(bobOnAnns, ann.CarWeWantToAttachTo);
        });
        Assert.True(lab.Until(() => b.Get(() => bob.CarThatSentWinchRequest) == Text(a.Actor)), "Bob hears the request");
        Assert.Equal("Player Ann wants to attach winch to your vehicle", b.Get(() => NetworkVehicleView.WinchRequestText));

        // Cy answers in Bob's name: Ann keeps waiting.
        c.Do(() => c.CopyOf(b)!.View!.Rpc("WinchRequestAccepted", a.Get(() => a.Mine.Owner!), Text(b.Actor)));
        lab.Step(10);
        Assert.True(a.Logged(LogLevel.Warning, "'WinchRequestAccepted' for player " + b.Actor + "'s vehicle came from player " + c.Actor));
        Assert.False(a.Get(() => ann.WinchAttached));

        // Bob accepts: Ann's rope goes to the nearer point of Bob's vehicle, Bob is pulled, Cy sees the rope.
        b.Do(() => bob.AcceptWinchRequest());
        Assert.True(lab.Until(() => a.Get(() => ann.WinchAttached)), "Ann attaches");
        a.Do(() =>
        {
            Assert.Equal(CableType.CarToCar, ann.myCableType);
            var points = bobOnAnns.GetComponent<BodyPartsSwitcher>()!;
            Assert.Contains(ann.CurrentWinchTarget, new[] { points.FrontWinchPoint, points.RearWinchPoint });
        });
        Assert.True(lab.Until(() => b.Get(() => bob.BeingWinchTarget) && c.Get(() => cy.OtherPlayersCables.Count == 1)), "Bob is the target and Cy sees the rope");
        b.Do(() => Assert.Same(b.CopyOf(a), bob.CarAttachedToUs));
        c.Do(() =>
        {
            var rope = cy.OtherPlayersCables[0];
            Assert.Equal(CableType.CarToCar, rope.cableType);
            Assert.Same(c.CopyOf(a)!.GetComponent<BodyPartsSwitcher>()!.FrontWinchPoint, rope.t1);
            Assert.Same(c.CopyOf(b)!.Transform, rope.t2!.Parent);
        });

        // Ann leaves winch mode: the rope goes everywhere and Bob is free.
        a.Do(() => ann.ToggleWinch());
        Assert.True(lab.Until(() => c.Get(() => cy.OtherPlayersCables.Count == 0) && b.Get(() => !bob.BeingWinchTarget)), "the rope is gone");
        Assert.False(a.Get(() => ann.WinchAttached));
    }

    [Fact]
    public void ARopeNeedsTheAnswerOthersRopesAreFewAndOnlyTheirOwnerRemovesThem()
    {
        using var lab = new RoomLab();
        var (a, b, c) = lab.EnterThree();
        // Ann asks, then attaches before Bob has answered: Bob is not pulled.
        var (ann, bob, cy, bobOnAnns) = AnnAsksBob(lab, a, b, c);
        Assert.True(lab.Until(() => b.Get(() => bob.CarThatSentWinchRequest) == Text(a.Actor)));
        a.Do(() => a.Mine.SendWinchAttachEvent(bobOnAnns));
        lab.Step(20);
        Assert.False(b.Get(() => bob.BeingWinchTarget));

        // Ann announces ten ropes: Cy keeps only the newest few of hers.
        for (int i = 0; i < 10; i++)
        {
            string id = "rope" + i.ToString(CultureInfo.InvariantCulture);
            a.Do(() => a.Mine.SendStaticCableCreationEvent(id, new Vector3(1f, 0f, 1f)));
        }
        Assert.True(lab.Until(() => c.Get(() => cy.OtherPlayersCables.Any(r => r.CableID == "rope9"))));
        Assert.Equal(WinchManager.MaxRopesPerPlayer, c.Get(() => cy.OtherPlayersCables.Count));
        // Bob names Ann's rope as his own: it stays. Ann takes it away: it goes.
        b.Do(() => b.Mine.SendCableDestroyingEvent("rope9"));
        lab.Step(20);
        Assert.Contains("rope9", c.Get(() => cy.OtherPlayersCables.Select(r => r.CableID).ToArray()));
        a.Do(() => a.Mine.SendCableDestroyingEvent("rope9"));
        Assert.True(lab.Until(() => c.Get(() => !cy.OtherPlayersCables.Any(r => r.CableID == "rope9"))));
    }
}
