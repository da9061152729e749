-- The colours the demo screens share (treat them as read-only: every screen uses the same tables).
DemoPalette = DemoPalette or {
  gold = Color.New(1, 0.84, 0.4, 1),
  white = Color.New(1, 1, 1, 1),
  dark = Color.New(0.05, 0.16, 0.11, 0.92),
  blue = Color.New(0.16, 0.42, 0.78, 1),
  red = Color.New(0.75, 0.2, 0.18, 1),
  green = Color.New(0.16, 0.55, 0.3, 1),
  orange = Color.New(0.85, 0.45, 0.1, 1),
}
return DemoPalette
