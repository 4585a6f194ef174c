using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>One rope of another player, drawn until its owner removes it or one of its ends leaves.</summary>
public sealed class WinchCable
{
    public CableType cableType;
    /// <summary>The rope's line, a scene object named "Cable:" + id.</summary>
    public LineRenderer? lineRenderer;
    public string CableID = "";
    /// <summary>The player whose rope it is (actor number); only that player can take it away.</summary>
    public int Owner;
    /// <summary>Vehicle rope: the winching vehicle's front winch point.</summary>
    public Transform? t1;
    /// <summary>Vehicle rope: the pulled vehicle's winch point.</summary>
    public Transform? t2;
    /// <summary>Fixed-point rope: the winching vehicle's winch object.</summary>
    public Transform? Car;
    /// <summary>Fixed-point rope: the anchor's world position.</summary>
    public Vector3 CarTargetPos;

    /// <summary>An end of the rope is gone (its vehicle left).</summary>
    public bool IsCarMissing() => cableType == CableType.CarToCar ? !t1.IsAlive() || !t2.IsAlive() : !Car.IsAlive();

    /// <summary>Puts the line between the rope's ends.</summary>
    public void UpdateCable()
    {
        if (!lineRenderer.IsAlive()) return;
        if (cableType == CableType.CarToCar)
        {
            lineRenderer!.SetPosition(0, t1!.Position);
            lineRenderer.SetPosition(1, t2!.Position);
        }
        else
        {
            lineRenderer!.SetPosition(0, Car!.Position);
            lineRenderer.SetPosition(1, CarTargetPos);
        }
    }
}
