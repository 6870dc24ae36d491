using System.Numerics;
using PastaKitchen.Platform;

namespace PastaKitchen.Steps;

/// <summary>
/// Cutting the vegetables and the chicken: each item slides in, goes onto the board, the knife is brought to it
/// and pulled down once per slice, and the pieces are carried onto a plate that takes them away. The chicken's
/// slices are pushed apart instead, and one horizontal cut with the tilted knife turns it into cubes.
/// </summary>
public sealed class VegetableCuttingScript : StepScript
{
    public List<GameObject> items = new();
    public List<GameObject> itemsBunchSet = new();
    public required GameObject itemArea;
    public required GameObject plate;
    public required GameObject knife;
    public float minY, maxY, minX, maxX;
    public required AudioClip knifeSound;
    public required AudioClip knifeSoundForChicken;
    public required GameObject boardIndicator;
    public required GameObject cutIndicator;
    public required GameObject cutIndicator1;
    public required GameObject plateIndicator;

    public Vector3 knifePosition;
    public bool useKnife;
    public bool cutItem;
    public bool cutHorizontal;
    public bool dragBunch;
    public int countChild;
    public float dist;
    public List<GameObject> itemsBunch = new();

    private static readonly Vector3 PlateUp = new(-0.95f, -2.8f, 0f);
    private static readonly Vector3 PlateDown = new(-0.95f, -5f, 0f);
    private static readonly Vector3 HorizontalCutAt = new(1.38f, -1.08f, 0f);

    private GameObject CurrentItem => items[0];
    private GameObject CurrentBunch => itemsBunchSet[0];
    private bool IsChicken(GameObject o) => o.Tag == "chicken";

    protected override void BeginStep()
    {
        stop = true;
        dragItem = useKnife = cutItem = cutHorizontal = false;
        countChild = 0;
        dist = 0.2f;
        knifePosition = knife.Position;
        BringItem();
    }

    public void BringItem()
    {
        var item = CurrentItem;
        item.MoveTo(new Vector3(4.75f, item.Position.Y, 0f), gameSpeed).Then(() =>
        {
            EnableAnimator(item);
            stop = false;
            dragItem = true;
        });
    }

    protected override void TestCandidates()
    {
        if (items.Count > 0 && dragItem && Hit(CurrentItem)) Pick(CurrentItem, boardIndicator);
        else if (knife != null && useKnife && Hit(knife)) Pick(knife, cutItem ? null : boardIndicator);
        else if (itemsBunchSet.Count > 0 && dragBunch && Hit(CurrentBunch)) Pick(CurrentBunch, plateIndicator);
    }

    // Where the finger took hold of the knife, from its pivot near the blade's tip: it stays in the hand there.
    private Vector3 knifeGrip;

    protected override void OnPicked(GameObject item)
    {
        if (IsKnife(item)) knifeGrip = item.Position - location;
    }

    /// <summary>
    /// The knife is held where the finger took it (by the handle, not by the tip it pivots on); on a cut line it
    /// only slides along the stroke, between its travel limits.
    /// </summary>
    protected override Vector3 HeldPosition(GameObject held)
    {
        if (!IsKnife(held)) return location;
        var hand = location + knifeGrip;
        if (!cutItem) return hand;
        var at = held.Position;
        return cutHorizontal
            ? new Vector3(Math.Clamp(hand.X, minX, maxX), at.Y, 0f)
            : new Vector3(at.X, Math.Clamp(hand.Y, minY, maxY), 0f);
    }

    protected override MovePass TestDrop(GameObject held)
    {
        if (items.Contains(held))
        {
            if (!Overlap(held, itemArea)) return MovePass.Continue;
            ItemPlaced(held);
            return MovePass.End;
        }
        if (IsKnife(held))
        {
            // The knife's passes never record lastPosition.
            if (!cutItem)
            {
                if (items.Count > 0 && Overlap(CurrentItem, held)) KnifeReachesItem();
            }
            else if (!cutHorizontal)
            {
                if (held.Position.Y <= minY) VerticalStroke();
            }
            else if (held.Position.X <= minX) HorizontalCut();
            return MovePass.End;
        }
        if (itemsBunchSet.Contains(held) && Overlap(plate, held))
        {
            PiecesServed(held);
            return MovePass.End;
        }
        return MovePass.Continue;
    }

    private void ItemPlaced(GameObject item)
    {
        selectedItem = null;
        boardIndicator.SetActive(false);
        item.MoveTo(itemArea.Position, gameSpeed).Then(() =>
        {
            SetSortingLayer(item, "Default_Layer");
            TaskFeedback(item.Position);
            dragItem = false;
            EnableAnimator(knife);
            useKnife = true;
            stop = false;
        });
    }

    private void KnifeReachesItem()
    {
        selectedItem = null;
        boardIndicator.SetActive(false);
        itemsBunch.AddRange(CurrentBunch.Children);
        moveToLocation(CurrentItem.GetChild(countChild), knife);
    }

    /// <summary>Puts the knife on the cut line of slice <paramref name="temp"/> and arms the next stroke.</summary>
    public void moveToLocation(GameObject temp, GameObject utensil)
    {
        var slice = temp.Position;
        utensil.MoveTo(new Vector3(slice.X - 0.25f, slice.Y + 1f, 0f), gameSpeed).Then(() => ArmStroke(utensil, cutIndicator));
    }

    /// <summary>The knife has reached its line: the next stroke may start, and its hint says so.</summary>
    private void ArmStroke(GameObject utensil, GameObject hint)
    {
        SetSortingLayer(utensil, "Default_Layer");
        cutItem = true;
        EnableAnimator(utensil);
        hint.SetActive(true);
        stop = false;
    }

    private void VerticalStroke()
    {
        selectedItem = null;
        stop = true;
        var item = CurrentItem;
        Sound.PlayEffect(IsChicken(item) ? knifeSoundForChicken : knifeSound);
        cutIndicator.SetActive(false);

        if (!IsChicken(item))
        {
            item.GetChild(countChild).SetActive(false);
            itemsBunch[countChild].SetActive(true);
            countChild++;
            if (countChild < item.ChildCount)
            {
                moveToLocation(item.GetChild(countChild), knife);
                return;
            }
            item.SetActive(false);
            items.RemoveAt(0);
            countChild = 0;
            knife.MoveTo(knifePosition, gameSpeed).Then(KnifeHome);
            return;
        }

        var slice = item.GetChild(countChild);
        slice.Position = new Vector3(slice.Position.X + dist, slice.Position.Y, 0f);
        dist -= 0.06f;
        countChild++;
        if (countChild < item.ChildCount)
        {
            moveToLocation(item.GetChild(countChild), knife);
            return;
        }
        knife.RotateTo(new Vector3(0f, 0f, -35f), gameSpeed);
        knife.MoveTo(HorizontalCutAt, gameSpeed).Then(() =>
        {
            cutHorizontal = true;
            ArmStroke(knife, cutIndicator1);
        });
    }

    private void HorizontalCut()
    {
        selectedItem = null;
        stop = true;
        Sound.PlayEffect(knifeSound);
        cutIndicator1.SetActive(false);
        cutHorizontal = false;
        CurrentBunch.SetActive(true);
        CurrentItem.SetActive(false);
        items.RemoveAt(0);
        countChild = 0;
        knife.RotateTo(Vector3.Zero, gameSpeed);
        knife.MoveTo(knifePosition, gameSpeed).Then(KnifeHome);
    }

    /// <summary>The knife is back: the plate comes up for the pieces.</summary>
    private void KnifeHome()
    {
        SetSortingLayer(knife, "Default_Layer");
        cutItem = false;
        useKnife = false;
        plate.MoveTo(PlateUp, gameSpeed).Then(() =>
        {
            EnableAnimator(CurrentBunch);
            dragBunch = true;
            stop = false;
        });
    }

    private void PiecesServed(GameObject bunch)
    {
        selectedItem = null;
        plateIndicator.SetActive(false);
        var onPlate = plate.Position;
        bunch.MoveTo(new Vector3(onPlate.X, onPlate.Y, 0f), gameSpeed).Then(() =>
        {
            SetSortingLayer(bunch, "Default_Layer");
            bunch.SetParent(plate);
            TaskFeedback(bunch.Position);
            dragBunch = false;
            StartRoutine(halt());
        });
    }

    /// <summary>A moment to admire the plate, then it leaves with the pieces and the next item comes.</summary>
    public IEnumerator<Wait> halt()
    {
        yield return Wait.Seconds(1f);
        plate.MoveTo(PlateDown, gameSpeed).Then(() =>
        {
            CurrentBunch.SetActive(false);
            itemsBunchSet.RemoveAt(0);
            itemsBunch.Clear();
            if (items.Count > 0) BringItem();
            else
            {
                TaskComplete();
                StartRoutine(nextScene());
            }
        });
    }

    protected override void HideHintsOnRelease()
    {
        base.HideHintsOnRelease();
        boardIndicator.SetActive(false);
        plateIndicator.SetActive(false);
    }

    private static bool IsKnife(GameObject o) => o.Name == "knife";
}
