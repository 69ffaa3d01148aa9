using Torvex.Platform;

namespace _Torvex;

/// <summary>A row of equal entries showing k out of n as the first k entries lit (the chapter bar, the ball bar).</summary>
public sealed class ProgressController : Component
{
    public Template? progressEntityPrefabs;
    public List<ProgressEntryController>? listEntity;

    public bool IsInited { get; private set; }
    public int MaxAmount { get; private set; }

    public void Init(int amount)
    {
        ClearProgress();
        listEntity = new List<ProgressEntryController>();
        MaxAmount = amount;
        if (progressEntityPrefabs != null)
        {
            for (int i = 0; i < amount; i++)
            {
                var copy = Scene.Instantiate(progressEntityPrefabs, Vec3.Zero, Quaternion.Identity);
                copy.Transform.SetParent(Transform, worldPositionStays: true);
                copy.Transform.LocalScale = Vec3.One;
                var entry = copy.GetComponent<ProgressEntryController>();
                if (entry == null)
                    continue;
                entry.SetProgress(true);
                listEntity.Add(entry);
            }
        }
        IsInited = true;
    }

    /// <summary>Lights the first <paramref name="amount"/> entries; a bar not built yet has nothing to light.</summary>
    public void UpdateProgress(int amount)
    {
        if (listEntity == null)
            return;
        for (int i = 0; i < listEntity.Count; i++)
            listEntity[i].SetProgress(i + 1 <= amount);
    }

    public void ClearProgress()
    {
        if (listEntity == null)
            return;
        foreach (var entry in listEntity)
            Scene.DestroyImmediate(entry.GameObject);
        listEntity = null;
        IsInited = false;
    }
}
