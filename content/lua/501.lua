-- 扎营: the rest an item gives in the field. The party camps for a moment; the field menu comes back when
-- the script ends.
Delay(1)
