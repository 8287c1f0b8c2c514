namespace EntryTeam.Game.AI;

/// <summary>The suspect's wayfinding helpers: the nearest of its doors and a random reachable point. No behaviour of the suspect uses them yet.</summary>
internal sealed class AiDoors(AI ai)
{
    public GameObject? GetNearDoor()
    {
        var here = ai.transform.position;
        foreach (var door in ai.doors)
        {
            if (door == null) continue;
            if (ai.nearestDoor == null || Vector3.Distance(here, ai.nearestDoor.transform.position) > Vector3.Distance(here, door.transform.position))
                ai.nearestDoor = door;
        }
        return ai.nearestDoor;
    }

    public Vector3 GetRandomPoint()
    {
        var around = ai.transform.position + Random.insideUnitSphere * ai.wanderRadius;
        NavMesh.SamplePosition(around, out var hit, ai.wanderRadius, NavMesh.AllAreas);
        return hit.position;
    }

    public void DoorOpened()
    {
        ai.ShootStateRPC();
        if (ai.agent != null) ai.agent.isStopped = false;
    }
}
