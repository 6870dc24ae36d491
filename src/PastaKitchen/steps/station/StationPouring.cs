using System.Numerics;
using PastaKitchen.Platform;

namespace PastaKitchen.Steps.Station;

/// <summary>Dropping an ingredient on the vessel, pouring it, filling the vessel, and sending it off again.</summary>
public abstract partial class StationScript
{
    private void DropItem(GameObject item)
    {
        selectedItem = null;
        if (item.GetComponent<Rigidbody>() is { } body) Destroy(body);
        First(indicators)?.SetActive(false);
        int side = Side(previousPosition);

        switch (item.Tag)
        {
            case "Dragable":
                if (side == 0) return;
                var move = side > 0 ? PackageRightMove(item) : new Vector2(-1.5f, 2f);
                item.MoveTo(AtVessel(move.X, move.Y), gameSpeed).Then(() => PackagePour(item, side > 0));
                break;
            case "Bottle":
                var to = item.Name == "vanillaBottle" ? AtVessel(1f, 2.5f) : AtVessel(2f, 2f);
                item.MoveTo(to, gameSpeed).Then(() => BottlePour(item));
                break;
            case "shaker":
                item.MoveTo(AtVessel(1f, 2f), gameSpeed).Then(() => Shake(item));
                break;
            case "Egg":
                CrackEgg(item);
                break;
            case "Butter":
                DropButter(item);
                break;
            default:
                bool container = Settings.ContainerByGroupTag ? First(parentIngredients)?.Tag == "physics" : item.Tag == "physics";
                if (!container || side == 0) return;
                var rim = side > 0 ? Settings.ContainerRightMove : Settings.ContainerLeftMove;
                item.MoveTo(AtVessel(rim.X, rim.Y), gameSpeed).Then(() => TipContainer(item, side > 0));
                break;
        }
    }

    /// <summary>Where a package picked on the right goes first, from the vessel.</summary>
    protected virtual Vector2 PackageRightMove(GameObject item) => Settings.PackageRightMove;

    /// <summary>The package whose two first children swap while it pours (none: no swap).</summary>
    protected virtual string? SwappedPouring(GameObject item, bool right) => right ? Settings.SwappedPouringRight : "oilBottle";

    /// <summary>Turned over the vessel and shaken three times, a sound and a sprinkle each; it reveals nothing.</summary>
    private void Shake(GameObject shaker) =>
        shaker.RotateTo(Degrees(160f), gameSpeed).Then(() => ShakeOnce(shaker, 3));

    private void ShakeOnce(GameObject shaker, int left)
    {
        float stroke = gameSpeed - 0.35f;
        shaker.MoveTo(AtVessel(0.6f, 1.5f), stroke).Then(() =>
        {
            PlayQueued(0);
            PlayEffects(shaker);
            shaker.MoveTo(AtVessel(1f, 2f), stroke).Then(() =>
            {
                StopEffects(shaker);
                if (left > 1) ShakeOnce(shaker, left - 1);
                else StartRoutine(nextIngredient(shaker));
            });
        });
    }

    private void PackagePour(GameObject item, bool right)
    {
        SetSortingLayer(item, "Default_Layer");
        item.RotateBy(Degrees(right ? 100f : -100f), gameSpeed).Then(() =>
        {
            if (item.Name == SwappedPouring(item, right)) SwapFirstChildren(item, pouring: true);
            PlayEffects(item);
            StartRoutine(fillBowl());
        });
    }

    private void BottlePour(GameObject bottle)
    {
        SetSortingLayer(bottle, "Default_Layer");
        bottle.RotateBy(Degrees(100f), gameSpeed).Then(() =>
        {
            PlayEffects(bottle);
            StartRoutine(fillBowl());
        });
    }

    /// <summary>Pouring shows child 1 in place of child 0; the return shows child 0 again.</summary>
    protected static void SwapFirstChildren(GameObject item, bool pouring)
    {
        if (item.ChildCount < 2) return;
        item.GetChild(0).SetActive(!pouring);
        item.GetChild(1).SetActive(pouring);
    }

    /// <summary>The container is over the rim: the rim catches the pieces and the container tips them out.</summary>
    protected virtual void TipContainer(GameObject container, bool right)
    {
        SetSortingLayer(container, "Default_Layer");
        SetBorder(true);
        container.RotateBy(Degrees(right ? Settings.ContainerTiltRight : Settings.ContainerTiltLeft), gameSpeed)
            .Then(() => StartRoutine(fillBowl()));
    }

    protected void SetBorder(bool enabled)
    {
        if (border?.GetComponent<Collider>() is { } rim) rim.Enabled = enabled;
    }

    /// <summary>Fills the vessel from the ingredient just tipped over it.</summary>
    public IEnumerator<Wait> fillBowl()
    {
        var poured = First(ingredients);
        yield return Wait.Seconds(gameSpeed + 0.25f);
        if (poured == null) yield break;

        if (poured.Tag is "Dragable" or "Bottle")
        {
            LoopQueued();
            if (FirstChildTag(poured) == "hasNoBowlItem")
            {
                yield return Wait.Seconds(1f);
                PourDone(poured);
                yield break;
            }
            var shows = First(ingredientsInBowl);
            if (poured.Tag == "Bottle") Reveal(shows?.ScaleTo(1f, gameSpeed), () => PourDone(poured));
            else
            {
                var content = itemInIngredient;
                content?.ScaleYTo(0f, gameSpeed);
                Reveal(shows?.ScaleYTo(1f, gameSpeed), () =>
                {
                    if (content != null) itemInIngredient = null;
                    PourDone(poured);
                });
            }
        }
        else if (First(parentIngredients)?.Tag == "physics") LoosePiecesIn(poured);
    }

    /// <summary>Runs <paramref name="done"/> when the reveal ends, or at once when there was nothing to reveal.</summary>
    protected static void Reveal(Tween? reveal, Action done)
    {
        if (reveal != null) reveal.Then(done);
        else done();
    }

    private void PourDone(GameObject poured)
    {
        Sound.StopLoop();
        StopEffects(poured);
        StartRoutine(nextIngredient(poured));
    }

    /// <summary>The pieces that fell belong to the vessel now, and are hidden with its contents when mixing starts.</summary>
    protected virtual void LoosePiecesIn(GameObject container)
    {
        var under = Settings.LoosePiecesUnder < bowl.ChildCount ? bowl.GetChild(Settings.LoosePiecesUnder) : bowl;
        foreach (var piece in ingredientsHavingPhysics)
        {
            piece.SetParent(under);
            ingredientsInBowlR.Add(piece);
        }
        ingredientsHavingPhysics.Clear();
        StartRoutine(nextIngredient(container));
    }

    /// <summary>Finishes an ingredient: puts it back, sends it away, serves what comes next.</summary>
    public IEnumerator<Wait> nextIngredient(GameObject tmp)
    {
        switch (tmp.Tag)
        {
            case "Dragable" or "Bottle":
                yield return Wait.Seconds(1f);
                tmp.RotateTo(Degrees(0f), gameSpeed).Then(() => ReturnPackage(tmp));
                break;
            case "physics":
                yield return Wait.Seconds(1f);
                // What it poured is the vessel's now: tipping back, its floor and walls must not scoop the pieces
                // up and fling them out over the rim, and a piece still caught inside drops into the vessel.
                foreach (var wall in tmp.GetComponentsInChildren<Collider>())
                    if (!wall.isTrigger && wall.gameObject != tmp) wall.Enabled = false;
                tmp.RotateTo(Degrees(0f), gameSpeed).Then(() =>
                {
                    if (Settings.BorderOffAfterContainer) SetBorder(false);
                    CompleteBurst(bowl.Position);
                    tmp.MoveTo(previousPosition, gameSpeed).Then(() => SlideOff(tmp, () =>
                    {
                        ingredients.Remove(tmp);
                        RemoveFirst(parentIngredients);
                        if (!ContainerCleanedUp(tmp)) CommonTail();
                    }));
                });
                break;
            case "shaker":
                yield return Wait.Seconds(1f);
                tmp.RotateTo(Degrees(0f), gameSpeed).Then(() => GoBackAndOff(tmp, () =>
                {
                    ingredients.Remove(tmp);
                    if (tmp.Position.X < 0f && FirstChildTag(tmp) != "hasNoBowlItem") RemoveFirst(ingredientsInBowl);
                    RemoveFirst(audioClipList);
                    CommonTail();
                }));
                break;
            case "nonDragable":
                yield return Wait.Seconds(1f);
                SlideOff(tmp, () =>
                {
                    RemoveFirst(parentIngredients);
                    dragItem = false;
                    bringItems();
                });
                break;
            case "hasUtensil":
                yield return Wait.Seconds(gameSpeed);
                SlideOff(tmp, () => UtensilGroupLeft(tmp));
                break;
        }
    }

    /// <summary>A container has left and been taken off the queues; true when the step takes it from here.</summary>
    protected virtual bool ContainerCleanedUp(GameObject container) => false;

    /// <summary>A package or bottle returning, before it goes back to its place (the sauce's oil jug steams).</summary>
    protected virtual void PackageReturning(GameObject package) { }

    private void ReturnPackage(GameObject tmp)
    {
        if (tmp.Name == Settings.SwappedBackOnReturn) SwapFirstChildren(tmp, pouring: false);
        PackageReturning(tmp);
        GoBackAndOff(tmp, () =>
        {
            ingredients.Remove(tmp);
            if (FirstChildTag(tmp) != "hasNoBowlItem") RemoveFirst(ingredientsInBowl);
            RemoveFirst(audioClipList);
            CommonTail();
        });
    }

    /// <summary>Over the counter back to where it was picked (a burst at the vessel as it leaves), then off the screen.</summary>
    private void GoBackAndOff(GameObject tmp, Action cleanUp)
    {
        SetSortingLayer(tmp, "Drag_Layer");
        CompleteBurst(bowl.Position);
        tmp.MoveTo(previousPosition, gameSpeed).Then(() =>
        {
            SetSortingLayer(tmp, "Default_Layer");
            SlideOff(tmp, cleanUp);
        });
    }

    /// <summary>
    /// The next group is served once the counter is clear (the items, or after a utensil group the utensil, are
    /// done with); otherwise the next item may be picked.
    /// </summary>
    protected void CommonTail(bool utensilGroup = false)
    {
        if (ingredients.Count == 0)
        {
            if (utensilGroup) useUtensil = false;
            else dragItem = false;
            bringItems();
        }
        else
        {
            EnableAnimator(ingredients[0]);
            stop = false;
        }
    }
}
