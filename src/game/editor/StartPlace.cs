using System.Numerics;

namespace Game;

/// <summary>Where the train's axles stand when the level begins, from its start track, direction and location.</summary>
public static class StartPlace
{
    /// <summary>The axles front to back, or none when the start track is too short for the train.</summary>
    public static Vector2[]? Axles(Path track, Train.Direction direction, Train.Location location, LevelTrain settings)
    {
        var points = track.CalculateEvenlySpacedPoints(settings.coordinatesSpacing, 1f);
        // Travelling backward the train runs from the track's last node to its first.
        if (direction == Train.Direction.Backward) Array.Reverse(points);
        int length = settings.TrainLength;
        if (points.Length < length + 1) return null;
        // Leaving its node the train's last axle stands on the first point; having arrived, its first on the last.
        bool leaving = (location == Train.Location.FirstNode) == (direction == Train.Direction.Forward);
        int step = leaving ? length : points.Length - 1;
        var axles = new Vector2[2 * (settings.wagons + 1)];
        int s = step;
        for (int k = 0; k < axles.Length; k++)
        {
            if (k > 0) s -= k % 2 == 1 ? settings.axleSpacing : settings.wagonSpacing;
            axles[k] = points[s];
        }
        return axles;
    }
}
