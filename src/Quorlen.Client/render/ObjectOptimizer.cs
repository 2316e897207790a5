using System.Numerics;
using Quorlen.Engine.Scene;
using Quorlen.Model;

namespace Quorlen.Render;

/// <summary>
/// Switches off the food far from the player's snake and back on when it comes near, in one frame of
/// every 11, so that distant items cost no drawing, no steps and no contacts.
/// </summary>
/// <remarks>Only items switched off here are ever switched on here; others' switched-off items are left alone.</remarks>
public sealed class ObjectOptimizer : Component
{
    public const int FramesBetweenRuns = 10;

    public HashSet<GameObject> inactiveObjectsToCheck = [];
    public float radiusFactor = 1.5f;
    public int countDown;

    private readonly List<GameObject> _food = [];
    private readonly List<GameObject> _done = [];

    protected override void Awake() => inactiveObjectsToCheck = [];

    protected override void Update()
    {
        if (countDown > 0)
        {
            countDown--;
            return;
        }
        Run();
        countDown = FramesBetweenRuns;
    }

    private void Run()
    {
        if (CameraController.FindPlayerSnake(Engine) is not { } snake)
        {
            return;
        }
        float radius = radiusFactor * snake.SnakeFogDistance();
        Vector3 at = snake.Transform.Position;
        var centre = new Vector2(at.X, at.Y);

        _food.Clear();
        Engine.FindAllWithTag(Tags.Food, _food);
        foreach (GameObject item in _food)
        {
            if (PlaneDistance(item, centre) >= radius)
            {
                item.SetActive(false);
                inactiveObjectsToCheck.Add(item);
            }
        }
        _food.Clear();

        foreach (GameObject item in inactiveObjectsToCheck)
        {
            if (item.IsDestroyed)
            {
                _done.Add(item);
            }
            else if (PlaneDistance(item, centre) < radius)
            {
                item.SetActive(true);
                _done.Add(item);
            }
        }
        foreach (GameObject item in _done)
        {
            inactiveObjectsToCheck.Remove(item);
        }
        _done.Clear();
    }

    private static float PlaneDistance(GameObject item, Vector2 centre)
    {
        Vector3 p = item.Transform.Position;
        return Vector2.Distance(new Vector2(p.X, p.Y), centre);
    }
}
