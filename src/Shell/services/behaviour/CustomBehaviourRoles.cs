using Shell.Services;

namespace Game;

// Roles a behaviour plays in a scrolling list, so that scripts can find it by type. They add nothing.

public class UIList : CustomBehaviour
{
}

public class UIListItem : CustomBehaviour
{
}

public class UIGroupList : CustomBehaviour
{
}

public class UIGroupListItem : CustomBehaviour
{
}

public class UIFixedList : CustomBehaviour
{
}
