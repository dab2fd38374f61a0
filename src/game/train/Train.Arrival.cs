using Whistlestop.Engine;

namespace Game;

/// <summary>What the train does at a node, how it sets off again, and its cargo bookkeeping.</summary>
public sealed partial class Train
{
    /// <summary>Cargo wagons still empty; the locomotive carries nothing.</summary>
    public int FreeSlots { get; set; }

    /// <summary>At a depot, just before the wagons are emptied: the loaded items are still in them (their removal waits for the frame's end).</summary>
    public event Action<Node>? Delivering;

    /// <summary>Decides by the node's type whether the train passes at once (true) or waits for the player.</summary>
    public bool ResolveNode()
    {
        var signal = signals?.GetSignalById(nextNode.Id);
        switch (nextNode.type)
        {
            case Node.Type.Intersection:
                if (tickets.Count < 2)
                {
                    ticket = tickets[0];
                    return true;
                }
                trainMove = false;
                Speaker.SI?.Stop(Speaker.Track.Engine, true);
                Speaker.SI?.PlayOneShot(Speaker.Track.Sfx, trainSiding);
                Locomotive.RegulateSmoke(particlesMid);
                signal?.ShowSigns(true);
                return false;

            case Node.Type.Depot:
                ticket = tickets[0];
                // Read before the wagons are emptied: the sound greets a train that arrives nearly full.
                if (FreeSlots <= 1) Speaker.SI?.PlayOneShot(Speaker.Track.Sfx, trainEmpty);
                Delivering?.Invoke(nextNode);
                RefreshCollectibles();
                // The first depot is usually the start, where the intro voice is still speaking.
                if (signal != null && !skipDepotVoice) Speaker.SI?.Play(Speaker.Track.Voice, signal.voice);
                skipDepotVoice = false;
                return true;

            case Node.Type.Station:
                ticket = tickets[0];
                if (FreeSlots <= 0) return true;
                trainMove = false;
                Speaker.SI?.Stop(Speaker.Track.Engine, true);
                Speaker.SI?.Play(Speaker.Track.Voice, collectibleManager?.CurrentCollectible(nextNode)?.voice);
                Locomotive.RegulateSmoke(particlesMin);
                signal?.ShowSemaphore(ticket.pathBuilder);
                return false;

            default:
                ticket = tickets[0];
                return true;
        }
    }

    /// <summary>Sets off on the ticket the train holds.</summary>
    public void Continue()
    {
        // The run list is complete before the train moves, so a tap may come before or after the train's own step.
        UpdateStepCoordinatesNode();
        trainMove = true;
        Locomotive.RegulateSmoke(particlesMax);
        Speaker.SI?.Play(Speaker.Track.Engine, trainEngine, true, true);
        Speaker.SI?.PlayOneShot(Speaker.Track.Sfx, trainWhistle);
    }

    /// <summary>Sets off along the track the player chose, when it is among the exits offered here.</summary>
    public void Continue(PathBuilder? pathBuilder)
    {
        var found = GetTicketByChosenPath(pathBuilder);
        if (found != null)
        {
            ticket = found;
            Continue();
        }
        else Debug.Log($"No ticket with path {pathBuilder?.GameObject.Name}");
    }

    public Ticket? GetTicketByChosenPath(PathBuilder? pathBuilder)
    {
        for (int i = 0; i < tickets.Count; i++)
            if (tickets[i].pathBuilder == pathBuilder) return tickets[i];
        return null;
    }

    /// <summary>At a depot: empty wagons and a new round of cargo at every station.</summary>
    public void RefreshCollectibles()
    {
        FreeSlots = wagons.Length - 1;
        EmptyTrainCollectibles();
        collectibleManager?.EmptySceneCollectibles();
        collectibleManager?.RandomizeCollectibles();
    }

    public void EmptyTrainCollectibles()
    {
        for (int i = 1; i < wagons.Length; i++)
        {
            var wagon = wagons[i].Transform;
            for (int c = 0; c < wagon.ChildCount; c++)
            {
                var child = wagon.GetChild(c).GameObject;
                if (child.GetComponent<Collectible>() != null) child.Destroy();
            }
            wagons[i].Empty = true;
        }
    }

    /// <summary>The first vehicle under the pointer, locomotive first, or none.</summary>
    public Wagon? GetWagon()
    {
        for (int i = 0; i < wagons.Length; i++)
            if (wagons[i].Rollover) return wagons[i];
        return null;
    }
}
