namespace Gumbrella;

/// <summary>
/// A piece that has gone is built again for the next new piece (the piece template is reusable):
/// every field goes back to what a new piece has before the template's build runs on it.
/// </summary>
public partial class Item : IReusable
{
    void IReusable.PutBackAsNew()
    {
        items = Array.Empty<Sprite>();
        stripedItems = NoStripedPictures;
        packageItems = doublePackageItems = bombItems = bombActiveItems = ingredientItems = bombTimerItem = Array.Empty<Sprite>();
        sprRenderer = null;
        square = null;
        dragged = false;
        mousePos = deltaPos = switchDirection = default;
        neighborSquare = null;
        switchItem = null;
        isFalling = false;
        fallingListOf = null;
        nextType = ItemsTypes.NONE;
        kind = ItemsTypes.NONE;
        countedKind = ItemsTypes.NONE;
        counts = null;
        kindWanted = ItemsTypes.NONE;
        idle = null;
        COLOR = 0;
        PowerForStripes = 1;
        PowerForPackages = 3;
        PowerForChocoBomb = 5;
        anim = null;
        beingDestroyed = countedDestroying = false;
        appeared = animationFinished = justCreatedItem = false;
        xScale = yScale = 0;
        timerTextPrefab = null;
        timerText = null;
        bombTimer = 0;
        bombSelection = bombSelection1 = light = null;
        wickBurningPrefab = null;
        item = null;
        checkFIndDelay = false;
        destroyColor?.Clear();
        laidOutByFixture = false;
        fall = default;
        fallAnimated = false;
        fallRoutine = null;
        destroyRoutine = null;
        shownBombTimer = int.MinValue;
        backMove = false;
        matchesHere = matchesInThisItem = matchesHereOneColor = matchesInNeithborItem = 0;
        thisItemHaveMatch = false;
        startTime = speed = distCovered = 0;
        startPos = default;
    }
}
