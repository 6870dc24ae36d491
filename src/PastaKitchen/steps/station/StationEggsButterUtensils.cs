using System.Numerics;
using PastaKitchen.Platform;

namespace PastaKitchen.Steps.Station;

/// <summary>Eggs knocked on the rim and cracked; the spoon that dips and pours; the knife that cuts the butter.</summary>
public abstract partial class StationScript
{
    public GameObject? eggCrack;
    public GameObject? eggYoke;
    public int eggCount;
    public GameObject? utensil;

    public GameObject? utensilCollider;
    public GameObject? utensilIngredient;
    public Vector3 utensilOrigin;
    public Vector3 eggPosition;
    public bool useUtensil;
    public bool pourInBowl;
    public int eggCounter;

    private void UtensilArrives(GameObject group)
    {
        var tool = group.Children.FirstOrDefault(c => c.Tag == "utensil");
        if (tool != null) utensil = tool;
        if (utensil != null)
        {
            EnableAnimator(utensil);
            foreach (var part in utensil.Children)
            {
                if (part.Tag == "utensilCollider") utensilCollider = part;
                if (part.Tag == "utensilIngredient") utensilIngredient = part;
            }
            utensilOrigin = utensil.Position;
        }
        useUtensil = true;
        stop = false;
    }

    private void PickUtensil(GameObject tool)
    {
        var hint = tool.Name switch
        {
            "spoon" => pourInBowl ? First(indicators) : First(bowlIndicators),
            "knife" => butterIndicator,
            _ => null,
        };
        Pick(tool, hint);
    }

    private void UtensilDropTests(GameObject tool)
    {
        if (tool.Name == "spoon" && !pourInBowl)
        {
            var group = First(parentIngredients);
            if (group == null || group.ChildCount < 2 || !Overlap(group.GetChild(0), utensilCollider)) return;
            selectedItem = null;
            if (First(bowlIndicators) is { } hint)
            {
                hint.SetActive(false);
                bowlIndicators.RemoveAt(0);
            }
            Dip(tool, group);
        }
        else if (tool.Name == "spoon")
        {
            if (!Overlap(bowl, utensilCollider)) return;
            selectedItem = null;
            pourInBowl = false;
            First(indicators)?.SetActive(false);
            tool.MoveTo(AtVessel(1f, 2.5f), gameSpeed).Then(() =>
            {
                SetSortingLayer(tool, "Default_Layer");
                // Out of its container: drawn where it was made to be again.
                foreach (var r in tool.GetComponentsInChildren<SpriteRenderer>()) r.sortingOrder += spoonSunk;
                spoonSunk = 0;
                tool.RotateTo(Degrees(30f), gameSpeed).Then(() =>
                {
                    PlayEffects(tool);
                    StartRoutine(pouring(tool));
                });
            });
        }
        else if (tool.Name == "knife")
        {
            var butter = First(butterSlices);
            if (butter == null || !Overlap(butter, utensilCollider)) return;
            selectedItem = null;
            butterIndicator?.SetActive(false);
            Cut(tool, butter);
        }
    }

    // How far the spoon's pictures were sunk in the drawing to stand inside its container, behind the glass.
    private int spoonSunk;

    /// <summary>
    /// Into the open container (behind its glass, down in what it holds), a scoop, and up again, loaded, to stand
    /// in its mouth: the vessel is next.
    /// </summary>
    private void Dip(GameObject spoon, GameObject group)
    {
        var container = group.GetChild(0);
        var above = Offset(container, 0.29f, 1.23f);
        var inside = Offset(container, 0.29f, 0.3f);
        var mouth = Offset(container, 0.29f, 0.8f);
        var pictures = spoon.GetComponentsInChildren<SpriteRenderer>();
        spoon.MoveTo(above, gameSpeed).Then(() =>
        {
            SetSortingLayer(spoon, "Default_Layer");
            spoonSunk = pictures.Count == 0 ? 0 : pictures.Max(r => r.sortingOrder) - (container.GetComponent<SpriteRenderer>()?.sortingOrder ?? 0) + 1;
            foreach (var r in pictures) r.sortingOrder -= spoonSunk;
            spoon.MoveTo(inside, gameSpeed).Then(() =>
            {
                utensilIngredient?.ScaleTo(1f, gameSpeed);
                group.GetChild(1).ScaleTo(0.8f, gameSpeed);
                spoon.RotateTo(Degrees(-30f), gameSpeed).Then(() => spoon.MoveTo(mouth, gameSpeed).Then(() =>
                {
                    EnableAnimator(spoon);
                    pourInBowl = true;
                    stop = false;
                }));
            });
        });
    }

    /// <summary>Empties the loaded spoon into the vessel.</summary>
    public IEnumerator<Wait> pouring(GameObject temp)
    {
        yield return Wait.Seconds(1f);
        if (Settings.SpoonSoundLoops) LoopQueued();
        else PlayQueued(0);
        utensilIngredient?.ScaleTo(0f, gameSpeed);
        Reveal(First(ingredientsInBowl)?.ScaleTo(1f, gameSpeed), () =>
        {
            StopEffects(temp);
            Sound.StopLoop();
            CompleteBurst(bowl.Position);
            StartRoutine(putUtensilBack(temp));
        });
    }

    /// <summary>The utensil goes home, and its group is finished.</summary>
    public IEnumerator<Wait> putUtensilBack(GameObject tmp)
    {
        yield return Wait.Seconds(1f);
        tmp.RotateTo(Degrees(0f), gameSpeed).Then(() =>
        {
            SetSortingLayer(tmp, "Drag_Layer");
            tmp.MoveTo(utensilOrigin, gameSpeed).Then(() =>
            {
                SetSortingLayer(tmp, "Default_Layer");
                if (First(parentIngredients) is { } group) StartRoutine(nextIngredient(group));
            });
        });
    }

    /// <summary>Down through the butter behind it and up again; the cut piece may then be carried to the vessel.</summary>
    private void Cut(GameObject knife, GameObject butter)
    {
        var above = Offset(butter, 0.75f, 0.5f);
        var through = Offset(butter, 0.75f, -0.1f);
        knife.MoveTo(above, gameSpeed).Then(() =>
        {
            SetSortingLayer(knife, "Default_Layer");
            if (knife.GetComponent<SpriteRenderer>() is { } blade && butter.GetComponent<SpriteRenderer>() is { } piece)
                blade.sortingOrder = piece.sortingOrder - 1;
            // Once the knife is through, the butter lies in two pieces.
            knife.MoveTo(through, gameSpeed).Then(() => wholeButter?.SetActive(false)).Then(() => knife.MoveTo(above, gameSpeed).Then(() =>
            {
                ingredients.Add(butter);
                butterSlices.Remove(butter);
                CompleteBurst(knife.Position);
                // The knife's way home takes a second, whatever the game speed.
                if (butterSlices.Count > 0)
                {
                    knife.MoveTo(previousPosition, 1f).Then(() =>
                    {
                        EnableAnimator(knife);
                        stop = false;
                    });
                    return;
                }
                knife.MoveTo(utensilOrigin, 1f).Then(() =>
                {
                    useUtensil = false;
                    foreach (var item in ingredients) EnableAnimator(item);
                    dragItem = true;
                    stop = false;
                });
            }));
        });
    }

    private void DropButter(GameObject slice)
    {
        var inBowl = First(ingredientsInBowl);
        var at = inBowl?.Position ?? bowl.Position;
        slice.MoveTo(new Vector3(at.X, at.Y + 1f, 0f), gameSpeed).Then(() =>
        {
            SetSortingLayer(slice, "Default_Layer");
            slice.MoveTo(at with { Z = 0f }, gameSpeed).Then(() =>
            {
                slice.SetActive(false);
                inBowl?.SetActive(true);
                ingredients.Remove(slice);
                CompleteBurst(bowl.Position);
                if (ingredients.Count > 0) stop = false;
                else if (First(parentIngredients) is { } group) StartRoutine(nextIngredient(group));
            });
        });
    }

    /// <summary>A utensil group has left and been taken off the queues (the sauce lets go of its utensil).</summary>
    protected virtual void UtensilGroupFinished(GameObject group) { }

    /// <summary>A utensil group has slid off: its in-vessel sprite and (where it used one) its sound are done.</summary>
    private void UtensilGroupLeft(GameObject group)
    {
        parentIngredients.Remove(group);
        RemoveFirst(ingredientsInBowl);
        if (FirstChildTag(group) == "hasEffect") RemoveFirst(audioClipList);
        UtensilGroupFinished(group);
        CommonTail(utensilGroup: true);
    }

    // ---- eggs ----

    /// <summary>Two knocks on the rim, the crack, the yolk into the vessel: five moves and two sounds.</summary>
    private void CrackEgg(GameObject egg)
    {
        egg.SetParent(null);
        egg.RotateTo(Degrees(0f), gameSpeed);
        egg.MoveTo(AtVessel(-2.2f, 1.5f), gameSpeed).Then(() =>
        {
            egg.RotateTo(Degrees(-45f), gameSpeed);
            egg.MoveTo(AtVessel(-2f, 0.5f), gameSpeed).Then(() =>
            {
                PlayQueued(0);
                egg.MoveTo(AtVessel(-2.2f, 1.5f), gameSpeed).Then(() =>
                {
                    egg.RotateTo(Degrees(-90f), gameSpeed);
                    egg.MoveTo(AtVessel(0f, 1.5f), gameSpeed).Then(() => EggCracks(egg));
                });
            });
        });
    }

    private void EggCracks(GameObject egg)
    {
        PlayQueued(1);
        egg.SetActive(false);
        if (eggCrack != null)
        {
            eggCrack.Position = egg.Position;
            eggCrack.SetActive(true);
        }
        if (eggYoke == null)
        {
            EggDone(egg);
            return;
        }
        var yolk = eggYoke;
        eggPosition = yolk.Position;
        yolk.MoveTo(bowl.Position with { Z = 0f }, gameSpeed).Then(() =>
        {
            eggCrack?.SetActive(false);
            yolk.Position = eggPosition;
            EggDone(egg);
        });
    }

    private void EggDone(GameObject egg)
    {
        First(ingredientsInBowl)?.SetActive(true);
        ingredients.Remove(egg);
        RemoveFirst(ingredientsInBowl);
        CompleteBurst(bowl.Position);
        eggCounter++;
        // A holder with fewer eggs than the step needs leaves once it is empty, rather than wait for ever.
        if (eggCounter != eggCount && ingredients.Count > 0)
        {
            stop = false;
            return;
        }
        // Knock and crack were the eggs' two sounds; any eggs left stay in the holder and leave with it.
        RemoveFirst(audioClipList);
        RemoveFirst(audioClipList);
        foreach (var left in ingredients) EnableAnimator(left, false);
        ingredients.Clear();
        if (First(parentIngredients) is { } holder) StartRoutine(nextIngredient(holder));
    }
}
